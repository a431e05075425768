using Kelto.FixedNumber;

namespace Moltrix;

/// <summary>The nearest hit of a world ray cast, in terms of the components that stand for the core objects.</summary>
public struct VurnRaycastHit
{
    public VurnRigidbody? rigidbody;

    public BaseVurnCollider? collider;

    /// <summary>Hit point in world coordinates.</summary>
    public FixVector2 point;

    public FixVector2 normal;

    /// <summary>Hit fraction times the length given to <see cref="RaycastClosestListner.Reset"/>.</summary>
    public FixDecimal distance;
}
