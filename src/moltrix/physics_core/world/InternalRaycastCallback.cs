using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Material;

namespace Kelto.Moltrix.Core.World;

/// <summary>
/// Bridge from the tree's ray cast to a world ray-cast listener; one per world, reused by every cast
/// and holding no references between casts.
/// </summary>
public sealed class InternalRaycastCallback : ITreeRaycastCallback
{
    private ContactsManager? m_contactsManager;

    private IRaycastListener? m_listener;

    public void Set(ContactsManager contactsManager, ref IRaycastListener listener)
    {
        m_contactsManager = contactsManager;
        m_listener = listener;
    }

    public void Reset()
    {
        m_contactsManager = null;
        m_listener = null;
    }

    /// <summary>A miss answers the current maximum fraction, which leaves the tree's segment as it was.</summary>
    public FixDecimal RayCastCallback(ref RaycastInput input, int proxyId)
    {
        Proxy proxy = m_contactsManager!.BroadPhase.GetUserData(proxyId);
        VurnMaterial material = proxy.m_material!;
        if (!material.RayCast(out RaycastOutput output, ref input, proxy.m_proxyIndex)) return input.MaxFraction;

        FixDecimal fraction = output.Fraction;
        FixVector2 point = (FixDecimal.One - fraction) * input.P1 + fraction * input.P2;
        return m_listener!.RayCastCallback(material, ref point, ref output.Normal, fraction);
    }
}
