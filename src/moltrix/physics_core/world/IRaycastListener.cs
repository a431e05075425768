using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Material;

namespace Kelto.Moltrix.Core.World;

/// <summary>Receives each material a world ray cast hits.</summary>
public interface IRaycastListener
{
    /// <summary>
    /// Called with the hit point, surface normal and fraction along origin→destination. The answer steers the
    /// cast: 0 ends it, a positive value becomes the new maximum fraction (returning <paramref name="fraction"/>
    /// keeps the nearest hit so far), a negative value leaves the maximum unchanged.
    /// </summary>
    FixDecimal RayCastCallback(VurnMaterial material, ref FixVector2 point, ref FixVector2 normal, FixDecimal fraction);
}
