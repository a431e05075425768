namespace Kelto.Moltrix.Core.World;

/// <summary>Holds no state; kept as a named type of the shape-cast family.</summary>
public sealed class InternalShapeCast
{
}
