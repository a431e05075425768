using Kelto.FixedNumber;
using Kelto.Moltrix.Common;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>A contact's solved normal and tangent impulses, reported after each solve.</summary>
public struct ContactImpulse
{
    public FixedArray2<FixDecimal> NormalImpulses;

    public FixedArray2<FixDecimal> TangentImpulses;

    /// <summary>Valid entries, at most 2.</summary>
    public int Count;
}
