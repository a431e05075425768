/*
 * Checks the function that measures how far two moving shapes are separated along a chosen axis.
 * Initialize reads a simplex cache, two proxies and two sweeps and picks the axis type;
 * FindMinSeparation and Evaluate then measure along that axis at a sweep fraction, so they depend
 * on Initialize unless a test sets Type itself. The cache decides the type: one vertex pair gives
 * Points, two vertices of A give FaceA, and two of B against one of A give FaceB. Sweeps and
 * proxies are built with helpers from TimeOfImpactTests. Expected values are raw fixed-point
 * numbers in which 65536 is one.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Rigidbody;
using static Moltrix.Tests.PhysicsCore.Contacts.Toi.TimeOfImpactTests;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.Contacts.Toi;

public sealed class SeparationFunctionTests
{
    // Box vertices run (-h,-h), (h,-h), (h,h), (-h,h): its left face is 3-0, its right face 1-2.
    private static SimplexCache Cache(params (byte A, byte B)[] pairs)
    {
        // Metric stays zero; only Count and the leading index pairs are filled. A repeated index
        // carries meaning: (1, 0), (2, 0) stands for an edge of A against a single vertex of B.
        SimplexCache cache = default;
        cache.Count = (ushort)pairs.Length;
        for (int i = 0; i < pairs.Length; i++)
        {
            cache.IndexA[i] = pairs[i].A;
            cache.IndexB[i] = pairs[i].B;
        }
        return cache;
    }

    private static FixVector2 At(int x, int y) => new(new FixDecimal(x), new FixDecimal(y));

    [Fact]
    public void OneCachedVertexGivesAPointAxisAndTheDistanceBeforeNormalising()
    {
        SimplexCache cache = Cache((0, 0));
        Sweep a = Still(At(0, 0)), b = Still(At(3, 4));
        SeparationFunction fcn = default;

        // The centres are 5 apart and 5 is the expected result, so the two radii of 1 are not
        // subtracted. The axis is (3, 4) / 5 = (0.6, 0.8), raw 39321.6 and 52428.8, hence the
        // slack of a few raw steps.
        FixDecimal s = fcn.Initialize(ref cache, Proxy(new Shape_Circle(FixDecimal.One)), ref a,
            Proxy(new Shape_Circle(FixDecimal.One)), ref b, FixDecimal.Zero);

        Assert.Equal(SeparationFunction.FunctionType.Points, fcn.Type);
        Assert.InRange(s.GetRaw, 5 * 65536 - 8, 5 * 65536 + 8);
        Assert.InRange(fcn.Axis.x.GetRaw, 39321 - 8, 39321 + 8);
        Assert.InRange(fcn.Axis.y.GetRaw, 52428 - 8, 52428 + 8);
    }

    [Theory]
    [InlineData(3, 0)] // edge order gives a normal towards A
    [InlineData(0, 3)] // reversed: the axis is turned round
    public void TwoPointsOnBGiveAFaceBAxisPointingAtA(byte first, byte second)
    {
        SimplexCache cache = Cache((0, first), (0, second));
        Sweep a = Still(At(-3, 0)), b = Still(At(0, 0));
        SeparationFunction fcn = default;

        FixDecimal s = fcn.Initialize(ref cache, Proxy(new Shape_Circle(FixDecimal.One)), ref a, Proxy(Box("1", "1")), ref b,
            FixDecimal.Zero);

        Assert.Equal(SeparationFunction.FunctionType.FaceB, fcn.Type);
        Assert.Equal(FixDecimal.Nega_One, fcn.Axis.x);
        Assert.Equal(FixDecimal.Zero, fcn.Axis.y);
        // The reference point lies on B's left face, x = -1 in B's own frame. A's centre at x = -3
        // is therefore 2 in front of it, again without the circle's radius.
        Assert.Equal(FixDecimal.Nega_One, fcn.LocalPoint.x);
        // Face and normal both carry the cosine of angle zero (raw 65527): s lands a few raw steps off 2.
        Assert.InRange(s.GetRaw, 2 * 65536 - 32, 2 * 65536 + 32);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void TwoPointsOnAGiveAFaceAAxisPointingAtB(byte first, byte second)
    {
        // The single vertex of B is repeated while A's two differ, which selects A's right face at
        // x = 1. B's centre at x = 3 leaves a separation of 2, whichever way round the edge is
        // listed.
        SimplexCache cache = Cache((first, 0), (second, 0));
        Sweep a = Still(At(0, 0)), b = Still(At(3, 0));
        SeparationFunction fcn = default;

        FixDecimal s = fcn.Initialize(ref cache, Proxy(Box("1", "1")), ref a, Proxy(new Shape_Circle(FixDecimal.One)), ref b,
            FixDecimal.Zero);

        Assert.Equal(SeparationFunction.FunctionType.FaceA, fcn.Type);
        Assert.Equal(FixDecimal.One, fcn.Axis.x);
        Assert.Equal(FixDecimal.Zero, fcn.Axis.y);
        Assert.InRange(s.GetRaw, 2 * 65536 - 32, 2 * 65536 + 32);
    }

    public static TheoryData<int> AllTypes => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void EvaluateAtTheDeepestPointsEqualsTheMinimumSeparation(int type)
    {
        // A box turning and moving towards another; the axis is fixed at t = 0 and followed in time.
        Sweep a = TimeOfImpactTests.Linear(At(-4, 1), At(0, 0), FixDecimal.Zero, new FixDecimal("0.3"));
        Sweep b = Still(At(2, 0));
        // The arm number must equal the enum value of the type its pairs produce, because the test
        // casts it back to compare with fcn.Type.
        SimplexCache cache = type switch
        {
            0 => Cache((2, 0)),
            1 => Cache((1, 0), (2, 0)),
            _ => Cache((1, 3), (1, 0)),
        };
        SeparationFunction fcn = default;
        fcn.Initialize(ref cache, Proxy(Box("1", "0.5")), ref a, Proxy(Box("0.5", "1")), ref b, FixDecimal.Zero);
        Assert.Equal((SeparationFunction.FunctionType)type, fcn.Type);

        FixDecimal previous = FixDecimal.MaxValue;
        for (int step = 0; step <= 4; step++)
        {
            FixDecimal t = new FixDecimal(step) / new FixDecimal(4);
            FixDecimal min = fcn.FindMinSeparation(out int indexA, out int indexB, t);
            // Both calls must project the same vertices at the same t, so equality is exact, with
            // no tolerance. For the FaceB case at t = 0, A's right side is at x = -3 and B's left
            // face at x = 1.5, giving 4.5.
            Assert.Equal(min, fcn.Evaluate(indexA, indexB, t));
            Assert.True(min < previous, $"separation should shrink as the boxes close in (t = {t})");
            previous = min;
        }
    }

    [Fact]
    public void AnUnsetTypeSeparatesByZero()
    {
        // Proxies and sweeps are left at their defaults, so the outcome depends on Type alone:
        // both indices come back as -1 and the separation as zero, with no exception.
        var fcn = new SeparationFunction { Type = (SeparationFunction.FunctionType)7 };

        Assert.Equal(FixDecimal.Zero, fcn.FindMinSeparation(out int indexA, out int indexB, FixDecimal.Zero));
        Assert.Equal((-1, -1), (indexA, indexB));
        Assert.Equal(FixDecimal.Zero, fcn.Evaluate(0, 0, FixDecimal.Zero));
    }
}
