/*
 * Checks the time-of-impact query, which finds the sweep fraction at which two moving shapes first
 * come within a small target distance. A test builds a ToiInput from proxies and sweeps, Run
 * executes the query, and DistanceAt then measures the gap at the reported time independently,
 * through the GJK distance routine. That gap is compared with Target, give or take Tolerance, so
 * the tests do not hard-code contact times. Linear, Still and Proxy are internal because
 * SeparationFunctionTests uses them too.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Distance;
using Kelto.Moltrix.Core.World.Rigidbody;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.Contacts.Toi;

public sealed class TimeOfImpactTests
{
    /// <summary>
    /// The query stops at a positive core distance, slightly less than the summed radii, so that
    /// touching shapes overlap by three slops of skin. The maximum keeps the target from falling
    /// under one slop when the radii are tiny. It depends on the proxies only, not on the sweeps.
    /// </summary>
    private static FixDecimal Target(in ToiInput input) =>
        FixMath.Max(Settings.LinearSlop, input.ProxyA.Radius + input.ProxyB.Radius - new FixDecimal(3) * Settings.LinearSlop);

    private static FixDecimal Tolerance => Settings.LinearSlop / new FixDecimal(4);

    /// <summary>
    /// With the local centre at zero, C0 and C are also the positions of the body's origin, and the
    /// shape turns about that origin. Alpha0 of zero makes fraction 0 the start pose and fraction 1
    /// the end pose.
    /// </summary>
    internal static Sweep Linear(FixVector2 from, FixVector2 to, FixDecimal angle0, FixDecimal angle1) => new()
    {
        LocalCenter = FixVector2.zero,
        C0 = from,
        C = to,
        A0 = angle0,
        A = angle1,
        Alpha0 = FixDecimal.Zero,
    };

    internal static Sweep Still(FixVector2 at) => Linear(at, at, FixDecimal.Zero, FixDecimal.Zero);

    internal static DistanceProxy Proxy(BaseShape shape)
    {
        DistanceProxy proxy = default;
        proxy.Set(shape, 0);
        return proxy;
    }

    private static ToiInput CircleAgainstBox(string radius, FixVector2 from, FixVector2 to) => new()
    {
        ProxyA = Proxy(new Shape_Circle(D(radius))),
        ProxyB = Proxy(Box("1", "1")),
        SweepA = Linear(from, to, FixDecimal.Zero, FixDecimal.Zero),
        SweepB = Still(FixVector2.zero),
        Tmax = FixDecimal.One,
    };

    /// <summary>GJK distance of the two cores at sweep fraction t, as the query measures it.</summary>
    private static FixDecimal DistanceAt(ToiInput input, FixDecimal t)
    {
        // Normalize changes the sweep it is called on, so it runs on these locals, and before
        // GetTransform, which reads the angles.
        Sweep a = input.SweepA, b = input.SweepB;
        a.Normalize();
        b.Normalize();
        // UseRadii stays false, so the result is the distance between cores, the same quantity
        // that Target describes. The simplex cache below starts empty, which keeps one measurement
        // from influencing the next.
        DistanceInput distanceInput = default;
        distanceInput.DisProxyA = input.ProxyA;
        distanceInput.DisProxyB = input.ProxyB;
        VurnTransform xfA = default, xfB = default;
        a.GetTransform(ref xfA, t);
        b.GetTransform(ref xfB, t);
        distanceInput.TransformA = xfA;
        distanceInput.TransformB = xfB;
        SimplexCache cache = default;
        DistanceOutput output = default;
        DistanceAlgorithm.Distance(ref output, ref cache, ref distanceInput);
        return output.Distance;
    }

    private static ToiOutput Run(ToiInput input)
    {
        ToiOutput output = default;
        TimeOfImpact.ComputeTimeOfImpact(ref output, ref input);
        return output;
    }

    /// <summary>
    /// The box spans -1 to 1 on both axes. Head-on, the centre travels 10 units and touches near x
    /// = -1.5, at a time of about 0.35; the diagonal path meets the same left face near y = -0.27.
    /// The path at y = 3 stays 2 away from the box, the short one ends 2 away, and the last starts
    /// with its centre inside the box, where the core distance is zero.
    /// </summary>
    public static TheoryData<string, string, string, ToiOutput.ToiState> CircleCases => new()
    {
        // radius, from, to (x;y), expected state: head-on, diagonal past the corner, passing above, stopping short, starting inside
        { "0.5", "-5;0", "5;0", ToiOutput.ToiState.Touching },
        { "0.5", "-5;-0.9", "5;0.9", ToiOutput.ToiState.Touching },
        { "0.5", "-5;3", "5;3", ToiOutput.ToiState.Separated },
        { "0.5", "-5;0", "-3;0", ToiOutput.ToiState.Separated },
        { "0.5", "0.5;0", "5;0", ToiOutput.ToiState.Overlapped },
    };

    [Theory]
    [MemberData(nameof(CircleCases))]
    public void MovingCircleAgainstBoxReportsItsState(string radius, string from, string to, ToiOutput.ToiState expected)
    {
        string[] f = from.Split(';'), t = to.Split(';');
        ToiInput input = CircleAgainstBox(radius, V(f[0], f[1]), V(t[0], t[1]));

        ToiOutput output = Run(input);

        Assert.Equal(expected, output.State);
        switch (expected)
        {
            case ToiOutput.ToiState.Touching:
            {
                // Time must lie strictly between 0 and 1, so contact at either end of the sweep
                // would fail here. The band is half-open: InRange includes its upper bound, so one
                // raw step is taken off. In both touching cases 0.01 of the sweep moves the circle
                // back about 0.1, far more than the tolerance.
                Assert.InRange(output.Time.GetRaw, 1L, FixDecimal.One.GetRaw - 1);
                FixDecimal distance = DistanceAt(input, output.Time);
                FixDecimal target = Target(input);
                Assert.InRange(distance.GetRaw, (target - Tolerance).GetRaw, (target + Tolerance).GetRaw - 1);
                // Just before the reported time the shapes are still farther than the band.
                Assert.True(DistanceAt(input, output.Time - D("0.01")) > target);
                break;
            }
            case ToiOutput.ToiState.Separated:
                Assert.Equal(FixDecimal.One, output.Time);
                break;
            case ToiOutput.ToiState.Overlapped:
                Assert.Equal(FixDecimal.Zero, output.Time);
                break;
        }
    }

    [Fact]
    public void CircleAlreadyWithinTheTargetBandTouchesAtTimeZero()
    {
        // Target needs a complete input, but only its proxies matter, so this probe's sweeps are
        // arbitrary. Its result places the real start exactly one target distance from the face,
        // which must count as Touching at time zero and not as Overlapped.
        ToiInput probe = CircleAgainstBox("0.5", V("-5", "0"), V("5", "0"));
        FixDecimal target = Target(probe);
        // The box face sits at x = -1 (within the rounding of the rotation of angle zero).
        FixVector2 start = new(FixDecimal.Nega_One - target, FixDecimal.Zero);
        ToiInput input = CircleAgainstBox("0.5", start, V("5", "0"));

        ToiOutput output = Run(input);

        Assert.Equal(ToiOutput.ToiState.Touching, output.State);
        Assert.Equal(FixDecimal.Zero, output.Time);
    }

    [Fact]
    public void SmallCirclesAimAtOneLinearSlop()
    {
        // Radii summing below four slops would give a target below one slop; the target is clamped.
        var input = new ToiInput
        {
            ProxyA = Proxy(new Shape_Circle(new FixDecimal(100L))),
            ProxyB = Proxy(new Shape_Circle(new FixDecimal(100L))),
            SweepA = Linear(V("-1", "0"), V("1", "0"), FixDecimal.Zero, FixDecimal.Zero),
            SweepB = Still(FixVector2.zero),
            Tmax = FixDecimal.One,
        };
        // Guards the setup: the long constructor argument is a raw value, so each radius is about
        // 0.0015. If the slop or the radii changed enough for the clamp not to apply, the test
        // would stop here.
        Assert.Equal(Settings.LinearSlop, Target(input));

        ToiOutput output = Run(input);

        Assert.Equal(ToiOutput.ToiState.Touching, output.State);
        FixDecimal distance = DistanceAt(input, output.Time);
        Assert.InRange(distance.GetRaw, (Settings.LinearSlop - Tolerance).GetRaw, (Settings.LinearSlop + Tolerance).GetRaw - 1);
    }

    [Fact]
    public void RotatingBoxAgainstBoxTouchesWithinTheBand()
    {
        // The thin box turns to 1.2 radians while crossing. Its lower right corner reaches B's
        // left face, x = -0.5, at a time near 0.38, when it has turned about 0.45 radians, so
        // position and rotation both affect the result.
        var input = new ToiInput
        {
            ProxyA = Proxy(Box("0.5", "0.1")),
            ProxyB = Proxy(Box("0.5", "2")),
            SweepA = Linear(V("-4", "0.3"), V("4", "0.3"), FixDecimal.Zero, D("1.2")),
            SweepB = Still(V("0", "0")),
            Tmax = FixDecimal.One,
        };

        ToiOutput output = Run(input);

        Assert.Equal(ToiOutput.ToiState.Touching, output.State);
        FixDecimal distance = DistanceAt(input, output.Time);
        FixDecimal target = Target(input);
        Assert.InRange(distance.GetRaw, (target - Tolerance).GetRaw, (target + Tolerance).GetRaw - 1);
    }

    [Fact]
    public void SeparatedReportsTheEndOfTheSearchedInterval()
    {
        // The circle would reach the box after the first half of its sweep only.
        ToiInput input = CircleAgainstBox("0.5", V("-9", "0"), V("1", "0"));
        // At half the sweep the centre is at x = -4, still 3 from the face; contact would come
        // near 0.75. The reported time is therefore Tmax, not 1.
        input.Tmax = D("0.5");

        ToiOutput output = Run(input);

        Assert.Equal(ToiOutput.ToiState.Separated, output.State);
        Assert.Equal(D("0.5"), output.Time);
    }

    [Fact]
    public void InputSweepsAreNotNormalisedInPlace()
    {
        ToiInput input = CircleAgainstBox("0.5", V("-5", "0"), V("5", "0"));
        input.SweepA.A0 = D("7");
        input.SweepA.A = D("8");
        input.SweepB.A0 = D("-1");
        input.SweepB.A = D("-1");
        Sweep a = input.SweepA, b = input.SweepB;

        Run(input);

        AssertSameSweep(a, input.SweepA, "sweep A");
        AssertSameSweep(b, input.SweepB, "sweep B");
    }
}
