using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Distance;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>
/// Input of one time-of-impact query. The world keeps a single instance and refills it for every
/// candidate contact, so a query never allocates an input.
/// </summary>
public sealed class ToiInput
{
    /// <summary>Convex proxy of shape A.</summary>
    public DistanceProxy ProxyA;

    /// <summary>Convex proxy of shape B.</summary>
    public DistanceProxy ProxyB;

    /// <summary>Motion of body A over the step.</summary>
    public Sweep SweepA;

    /// <summary>Motion of body B over the step.</summary>
    public Sweep SweepB;

    /// <summary>End of the searched interval, as a sweep fraction.</summary>
    public FixDecimal Tmax;
}
