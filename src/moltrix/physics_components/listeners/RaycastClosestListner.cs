using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;

namespace Moltrix;

/// <summary>
/// Records the nearest hit of a world ray cast. Use: <see cref="Reset"/> with the segment's length,
/// <c>World.Raycast(listener, origin, destination)</c>, then <see cref="m_hasHit"/> and <see cref="HitInfo"/>.
/// </summary>
public class RaycastClosestListner : IRaycastListener
{
    private FixDecimal m_maxDistance;
    private VurnRaycastHit m_hitInfo;

    public RaycastClosestListner()
    {
    }

    /// <summary>A hit was recorded since the last <see cref="Reset"/>.</summary>
    public bool m_hasHit { get; private set; }

    public VurnRaycastHit HitInfo => m_hitInfo;

    public void Reset(FixDecimal maxDistance)
    {
        m_maxDistance = maxDistance;
        m_hasHit = false;
        m_hitInfo = default;
    }

    /// <summary>
    /// Records the hit and returns its fraction, which clips the rest of the cast to it: every later report is at
    /// most as far, so the last one recorded is the nearest (of equally near hits, the last reported).
    /// </summary>
    public FixDecimal RayCastCallback(VurnMaterial material, ref FixVector2 point, ref FixVector2 normal, FixDecimal fraction)
    {
        m_hitInfo.rigidbody = material.Rigidbody?.m_userData;
        m_hitInfo.collider = material.m_userData;
        m_hitInfo.point = point;
        m_hitInfo.normal = normal;
        m_hitInfo.distance = fraction * m_maxDistance;
        m_hasHit = true;
        return fraction;
    }

    FixDecimal IRaycastListener.RayCastCallback(VurnMaterial material, ref FixVector2 point, ref FixVector2 normal, FixDecimal fraction)
        => RayCastCallback(material, ref point, ref normal, fraction);
}
