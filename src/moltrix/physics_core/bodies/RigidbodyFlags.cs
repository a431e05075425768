namespace Kelto.Moltrix.Core.World.Rigidbody;

/// <summary>State bits of a <see cref="RigidBody"/>.</summary>
[Flags]
public enum RigidbodyFlags
{
    /// <summary>Already placed in the island being built.</summary>
    Island = 1,

    /// <summary>Takes part in the step.</summary>
    IsAwake = 2,

    /// <summary>May accumulate sleep time.</summary>
    AutoSleep = 4,

    /// <summary>Time of impact is also computed against other dynamic bodies.</summary>
    IsContinuousDynamic = 8,

    /// <summary>Gets no rotational inertia when the mass data is computed.</summary>
    FreezeRotation = 16,

    /// <summary>The body's materials are registered in the broad phase.</summary>
    IsEnabled = 32,
}
