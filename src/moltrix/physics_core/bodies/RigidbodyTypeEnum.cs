namespace Kelto.Moltrix.Core.World.Rigidbody;

/// <summary>How the simulation treats a body.</summary>
public enum RigidbodyTypeEnum
{
    /// <summary>Never moved by the simulation and never made awake.</summary>
    Static = 0,

    /// <summary>Moved by its own velocity only: no gravity, forces, damping or contact response.</summary>
    Kinematic = 1,

    /// <summary>Fully simulated.</summary>
    Dynamic = 2,
}
