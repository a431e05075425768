using Kelto.Moltrix.Core.World.Material;

namespace Kelto.Moltrix.Core.World;

/// <summary>The broad-phase record of one child of a material.</summary>
public sealed class Proxy
{
    public const int NullProxy = -1;

    public int ProxyId;

    /// <summary>The owning material.</summary>
    public VurnMaterial? m_material;

    public int m_proxyIndex;

    /// <summary>The tight box the proxy was last created or moved with.</summary>
    public BoundBox m_boundBox;

    public Proxy()
    {
        m_material = null;
        ProxyId = NullProxy;
        m_proxyIndex = -1;
        m_boundBox = default;
    }
}
