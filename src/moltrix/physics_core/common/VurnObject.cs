namespace Kelto.Moltrix.Core;

/// <summary>Base of the world, bodies, materials and contacts: one process-wide numbering across all of them.</summary>
public abstract class VurnObject
{
    // Never reset: numbers stay unique for the life of the process, across worlds.
    private static int s_instanceIndex = int.MinValue;

    protected VurnObject()
    {
        InstanceID = s_instanceIndex;
        s_instanceIndex = unchecked(s_instanceIndex + 1);
    }

    public int InstanceID { get; private set; }
}
