/*
 * Checks the GJK distance routine together with the simplex, cache and proxy types it relies on.
 * Input places two shapes and Run calls the routine, which fills the output and also writes the
 * final simplex back into the cache, so passing the same cache again gives a warm start. The later
 * tests call Simplex and DistanceProxy directly to pin down rules the routine depends on: when a
 * cached simplex is rejected, how support ties are broken and what empty or invalid input yields.
 * Most expectations are exact raw values, 65536 being one, so a change in rounding can break them.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Distance;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.Distance;

public class DistanceTests
{
    private static DistanceInput Input(BaseShape a, VurnTransform xfA, BaseShape b, VurnTransform xfB, bool useRadii)
    {
        var input = new DistanceInput { TransformA = xfA, TransformB = xfB, UseRadii = useRadii };
        input.DisProxyA.Set(a, 0);
        input.DisProxyB.Set(b, 0);
        return input;
    }

    private static DistanceOutput Run(ref DistanceInput input, ref SimplexCache cache)
    {
        DistanceOutput output = default;
        DistanceAlgorithm.Distance(ref output, ref cache, ref input);
        return output;
    }

    [Fact]
    public void TwoBoxesOneApart()
    {
        DistanceInput input = Input(Box("1", "1"), At("0", "0"), Box("1", "1"), At("3", "0"), useRadii: false);
        SimplexCache cache = default;
        DistanceOutput output = Run(ref input, ref cache);

        // A's right face is at x = 1 and B's left face at x = 2. The faces are parallel, so many
        // point pairs are equally close; the expected one is the lower corner pair, A's vertex 1
        // and B's vertex 0, both at y = -1. A simplex of one vertex has metric zero.
        Assert.Equal(65536, output.Distance.GetRaw);
        Assert.Equal((65536L, -65536L), Raw(output.PointA));
        Assert.Equal((131072L, -65536L), Raw(output.PointB));
        Assert.Equal(2, output.Iterations);
        Assert.Equal(1, cache.Count);
        Assert.Equal((1, 0), (cache.IndexA[0], cache.IndexB[0]));
        Assert.Equal(0, cache.Metric.GetRaw);

        // Warm: the cached vertex is already the answer, found again at the first support.
        DistanceOutput warm = Run(ref input, ref cache);
        Assert.Equal(1, warm.Iterations);
        Assert.Equal(output.PointA, warm.PointA);
        Assert.Equal(output.Distance, warm.Distance);
    }

    [Fact]
    public void RadiiMoveTheWitnessPointsOntoTheSkins()
    {
        DistanceInput input = Input(Box("1", "1"), At("0", "0"), Box("1", "1"), At("3", "0"), useRadii: true);
        SimplexCache cache = default;
        DistanceOutput output = Run(ref input, ref cache);
        // Each box has a skin radius of raw 654. Both are taken off the distance, 1308 in total,
        // and each witness point moves 654 towards the other shape.
        Assert.Equal(65536 - 1308, output.Distance.GetRaw);
        Assert.Equal((65536L + 654, -65536L), Raw(output.PointA));
        Assert.Equal((131072L - 654, -65536L), Raw(output.PointB));
    }

    [Fact]
    public void CirclesKeepOneVertexAndSubtractBothRadii()
    {
        // Centres 2.5 apart, radii 1 and 1: 0.5 left.
        DistanceInput input = Input(new Shape_Circle(FixDecimal.One), At("0", "0"), new Shape_Circle(FixDecimal.One), At("2.5", "0"), useRadii: true);
        SimplexCache cache = default;
        DistanceOutput output = Run(ref input, ref cache);
        // A circle's proxy has one vertex, its centre, so the simplex cannot grow past one. The
        // witness points lie on the rims: 0 + 1 = 1 and 2.5 - 1 = 1.5.
        Assert.Equal(32768, output.Distance.GetRaw);
        Assert.Equal(V("1", "0"), output.PointA);
        Assert.Equal(V("1.5", "0"), output.PointB);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void OverlappingCirclesMeetAtTheMidpoint()
    {
        DistanceInput input = Input(new Shape_Circle(FixDecimal.One), At("0", "0"), new Shape_Circle(FixDecimal.One), At("1", "0"), useRadii: true);
        SimplexCache cache = default;
        DistanceOutput output = Run(ref input, ref cache);
        // The centres are 1 apart and the radii sum to 2, so the distance is held at zero instead
        // of going negative, and both witness points become the midpoint of the centres.
        Assert.Equal(0, output.Distance.GetRaw);
        Assert.Equal(V("0.5", "0"), output.PointA);
        Assert.Equal(output.PointA, output.PointB);
    }

    [Fact]
    public void OverlappingBoxesEncloseTheOrigin()
    {
        DistanceInput input = Input(Box("1", "1"), At("0", "0"), Box("1", "1"), At("1", "0.5"), useRadii: false);
        SimplexCache cache = default;
        DistanceOutput output = Run(ref input, ref cache);
        Assert.Equal(0, output.Distance.GetRaw);
        Assert.Equal(output.PointA, output.PointB);
        // Three vertices mean that a triangle of the vertex differences contains the origin, which
        // is how GJK detects overlap. Radii are off, so the equal witness points come from the
        // simplex itself.
        Assert.Equal(3, cache.Count);
    }

    /// <summary>
    /// The rebuilt metric is 2, raw 131072, and is kept from half to twice the cached one, both
    /// ends included. A cached 4 * 65536 + 2 has half 131073, one step too many; a cached 65535
    /// doubles to 131070, two steps too few.
    /// </summary>
    [Theory]
    [InlineData(2 * 65536, 2)] // metric unchanged: kept
    [InlineData(4 * 65536, 2)] // rebuilt exactly half the cached metric: kept
    [InlineData(4 * 65536 + 2, 1)] // below half: discarded
    [InlineData(65536, 2)] // exactly twice: kept
    [InlineData(65535, 1)] // more than twice: discarded
    public void StaleCachedSimplexIsDiscarded(long cachedMetric, int count)
    {
        DistanceInput input = Input(Box("1", "1"), At("0", "0"), Box("1", "1"), At("3", "0"), useRadii: false);
        // IndexB is left at zero for both entries, so the simplex pairs A's bottom edge, vertices
        // 0 and 1, with B's vertex 0 at (2, -1).
        var cache = new SimplexCache { Count = 2, Metric = Raw(cachedMetric) };
        cache.IndexA[0] = 0;
        cache.IndexA[1] = 1;

        // Rebuilt: w1 = (3, 0), w2 = (1, 0), metric 2.
        Simplex simplex = default;
        simplex.ReadCache(ref cache, ref input.DisProxyA, ref input.TransformA, ref input.DisProxyB, ref input.TransformB);
        Assert.Equal(count, simplex.Count);
        if (count == 1)
        {
            // A rejected cache does not leave the simplex empty: it restarts from vertex 0 of both
            // shapes with full weight, so the iteration has a valid starting point.
            Assert.Equal((0, 0), (simplex.Vertices[0].IndexA, simplex.Vertices[0].IndexB));
            Assert.Equal(65536, simplex.Vertices[0].A.GetRaw);
        }
    }

    [Fact]
    public void CacheOfMoreThanThreeVerticesFails()
    {
        DistanceInput input = Input(Box("1", "1"), At("0", "0"), Box("1", "1"), At("3", "0"), useRadii: false);
        var cache = new SimplexCache { Count = 4 };
        Simplex simplex = default;
        Assert.Throws<IndexOutOfRangeException>(
            () => simplex.ReadCache(ref cache, ref input.DisProxyA, ref input.TransformA, ref input.DisProxyB, ref input.TransformB));
    }

    [Fact]
    public void ProxyVertexAndSupportRules()
    {
        var proxy = new DistanceProxy();
        proxy.Set(Box("1", "1"), 0);
        Assert.Equal(4, proxy.VerticeCount);
        Assert.Equal(654, proxy.Radius.GetRaw);
        // An index outside the vertex range yields the zero vector instead of throwing, so a wrong
        // index can pass for a real point at the origin.
        Assert.Equal(default, proxy.GetVertex(-1));
        Assert.Equal(default, proxy.GetVertex(4));
        Assert.Equal(V("1", "1"), proxy.GetVertex(2));

        FixVector2 right = V("1", "0");
        Assert.Equal(1, proxy.GetSupport(ref right)); // vertices 1 and 2 tie: the lower index
        FixVector2 up = V("0", "1");
        // Vertices 2 and 3 tie here, and the lower index wins again. The distance tests expect
        // exact vertex indices, so changing the tie rule could alter their results.
        Assert.Equal(2, proxy.GetSupport(ref up));

        var unchanged = proxy;
        // A null shape leaves the proxy as it was, whereas a real shape replaces the vertex count,
        // the radius and the vertices.
        unchanged.Set(null!, 0);
        Assert.Equal(4, unchanged.VerticeCount);
        unchanged.Set(new Shape_Circle(D("0.5")), 0);
        Assert.Equal((1, 32768L), (unchanged.VerticeCount, unchanged.Radius.GetRaw));
        Assert.Equal(FixVector2.zero, unchanged.GetVertex(0));
    }

    [Fact]
    public void ClosestPointOfAnEmptySimplexNamesCount()
    {
        Simplex simplex = default;
        // The members treat an empty simplex differently: the closest point throws and names
        // Count, while the witness points and the metric quietly come back as zero.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => simplex.GetClosestPoint());
        Assert.Equal("Count", error.ParamName);
        simplex.GetWitnessPoints(out FixVector2 pA, out FixVector2 pB);
        Assert.Equal(FixVector2.zero, pA);
        Assert.Equal(FixVector2.zero, pB);
        Assert.Equal(0, simplex.GetMetric().GetRaw);
    }
}
