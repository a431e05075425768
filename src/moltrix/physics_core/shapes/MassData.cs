using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World.Material;

/// <summary>Mass, centre of mass in the body's frame, and rotational inertia about the body origin.</summary>
public struct MassData
{
    public FixDecimal Mass;

    public FixVector2 Center;

    public FixDecimal RotationInertia;
}
