/*
 * Tests the narrow-phase functions of CollisionCompute directly on shapes and transforms, with no
 * world or bodies. Small helpers place two circles, a box and a circle, or two boxes, and return
 * the manifold, whose point count, type, local normal, local points and feature tags are compared
 * exactly. Further tests cover segment clipping and shape overlap. The last compares
 * FindMaxSeparation with a plain reimplementation on random boxes. Many cases sit one raw step
 * (1/65536) on either side of a limit.
 */
using CsCheck;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Contact.Collision;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.Contacts.Collision;

public class NarrowPhaseTests
{
    /// <summary>
    /// Places two circles of radius 1 on the x axis, x plus extraRaw raw steps apart, so a test can
    /// move them one step past the touching distance.
    /// </summary>
    private static CollisionInfo Circles(string x, long extraRaw = 0)
    {
        var a = new Shape_Circle(FixDecimal.One);
        var b = new Shape_Circle(FixDecimal.One);
        VurnTransform xfA = At("0", "0");
        VurnTransform xfB = new VurnTransform(new FixVector2(D(x) + Raw(extraRaw), FixDecimal.Zero), FixRotation.Identity);
        CollisionInfo manifold = default;
        manifold.m_pointCount = 2; // stale count must be reset
        CollisionCompute.CollideCircles(ref manifold, a, ref xfA, b, ref xfB);
        return manifold;
    }

    [Fact]
    public void CirclesTouchingAtTheSummedRadiusCollide()
    {
        CollisionInfo m = Circles("2");
        Assert.Equal(1, m.m_pointCount);
        Assert.Equal(CollisionTypeEnum.Circles, m.m_collisionType);
        Assert.Equal(FixVector2.zero, m.m_localNormal);
        Assert.Equal(FixVector2.zero, m.m_localPoint);
        Assert.Equal(0u, m.m_points[0].Tag.UniqueID);

        // The limit is inclusive: a distance of exactly 2 touches, and a single raw step more
        // clears the stale count to 0.
        Assert.Equal(0, Circles("2", 1).m_pointCount);
    }

    /// <summary>
    /// The box has half size 1 and stays upright at the origin, so its faces lie at ±1 and the
    /// expected local points can be read straight off the circle's position.
    /// </summary>
    private static CollisionInfo BoxAndCircle(string cx, string cy, string radius)
    {
        Shape_Polygon box = Box("1", "1");
        var circle = new Shape_Circle(D(radius));
        VurnTransform xfA = At("0", "0");
        VurnTransform xfB = At(cx, cy);
        CollisionInfo manifold = default;
        CollisionCompute.CollidePolygonAndCircle(ref manifold, box, ref xfA, circle, ref xfB);
        return manifold;
    }

    public static TheoryData<string, string, string, FixVector2, FixVector2> PolygonCircleRegions => new()
    {
        // Centre on the right face: inside branch, face normal and face centre.
        { "1", "0", "0.5", V("1", "0"), V("1", "0") },
        // Centre exactly on a corner: inside branch with the first face (in vertex order) at separation 0.
        { "1", "1", "0.5", V("1", "0"), V("1", "0") },
        // Face region.
        { "1.5", "0", "1", V("1", "0"), V("1", "0") },
        // Inside, deepest under the top face.
        { "0", "0.75", "0.1", V("0", "1"), V("0", "1") },
    };

    [Theory]
    [MemberData(nameof(PolygonCircleRegions))]
    public void PolygonCircleFaceAndInsideRegions(string cx, string cy, string radius, FixVector2 normal, FixVector2 point)
    {
        CollisionInfo m = BoxAndCircle(cx, cy, radius);
        Assert.Equal(1, m.m_pointCount);
        Assert.Equal(CollisionTypeEnum.PolygonA, m.m_collisionType);
        Assert.Equal(normal, m.m_localNormal);
        Assert.Equal(point, m.m_localPoint);
        // The secondary point is the circle's centre in its own frame, hence zero wherever the
        // circle stands.
        Assert.Equal(FixVector2.zero, m.m_points[0].m_localPoint_Secondary);
        Assert.Equal(0u, m.m_points[0].Tag.UniqueID);
    }

    [Fact]
    public void PolygonCircleCornerRegionPointsFromTheCorner()
    {
        CollisionInfo m = BoxAndCircle("1.5", "1.5", "1");
        Assert.Equal(1, m.m_pointCount);
        Assert.Equal(CollisionTypeEnum.PolygonA, m.m_collisionType);
        Assert.Equal(V("1", "1"), m.m_localPoint);
        // In a corner region the normal runs from the corner to the circle's centre: (1.5, 1.5) −
        // (1, 1) = (0.5, 0.5), scaled to length one. The distance of about 0.71 is within the
        // radius of 1.
        Assert.Equal(V("0.5", "0.5").normalized, m.m_localNormal);

        // Lower corner of the right face (vertex region of the face's first vertex).
        CollisionInfo low = BoxAndCircle("1.5", "-1.5", "1");
        Assert.Equal(V("1", "-1"), low.m_localPoint);
    }

    [Theory]
    [InlineData("2.02", "0", "1")] // beyond the face by more than the radii
    [InlineData("1.8", "1.8", "1")] // beyond the corner
    public void PolygonCircleApart(string cx, string cy, string radius)
    {
        // The polygon's skin adds about 0.01 to the radius, for a reach near 1.01. The first case
        // is 1.02 from the face and the second 0.8 × √2 ≈ 1.13 from the corner, so both miss.
        Assert.Equal(0, BoxAndCircle(cx, cy, radius).m_pointCount);
    }

    private static CollisionInfo Boxes(VurnTransform xfA, VurnTransform xfB)
    {
        CollisionInfo manifold = default;
        CollisionCompute.CollidePolygons(ref manifold, Box("1", "1"), ref xfA, Box("1", "1"), ref xfB);
        return manifold;
    }

    [Fact]
    public void RestingBoxesGiveTwoFacePoints()
    {
        CollisionInfo m = Boxes(At("0", "0"), At("0", "2"));
        Assert.Equal(2, m.m_pointCount);
        Assert.Equal(CollisionTypeEnum.PolygonA, m.m_collisionType);
        Assert.Equal(V("0", "1"), m.m_localNormal);
        Assert.Equal(V("0", "1"), m.m_localPoint);

        // Face 2 of A against vertices 0 and 1 of B.
        Assert.Equal(2u + 0 * 256 + 65536, m.m_points[0].Tag.UniqueID);
        Assert.Equal(2u + 1 * 256 + 65536, m.m_points[1].Tag.UniqueID);
        Assert.Equal(FeatureType.Face, m.m_points[0].Tag.Feature.TypeA);
        Assert.Equal(FeatureType.Vertex, m.m_points[0].Tag.Feature.TypeB);
        Assert.Equal(V("-1", "-1"), m.m_points[0].m_localPoint_Secondary);
        Assert.Equal(V("1", "-1"), m.m_points[1].m_localPoint_Secondary);
    }

    [Theory]
    [InlineData(1308, 2)] // separation equal to both skins still touches
    [InlineData(1309, 0)]
    [InlineData(-6000, 2)] // overlapping
    public void SkinLimitDecidesContact(long gapRaw, int points)
    {
        // Both boxes have half height 1, so a centre distance of 2 plus gapRaw leaves exactly that
        // gap between the faces. Each skin is raw 654, which makes 1308 the last gap that still
        // counts as touching.
        var xfB = new VurnTransform(new FixVector2(FixDecimal.Zero, D("2") + Raw(gapRaw)), FixRotation.Identity);
        Assert.Equal(points, Boxes(At("0", "0"), xfB).m_pointCount);
    }

    [Fact]
    public void SideClippingReplacesTheOuterEnd()
    {
        // B shifted right by 1.5: its lower-right corner sticks out past A's right side plane.
        CollisionInfo m = Boxes(At("0", "0"), At("1.5", "2"));
        Assert.Equal(2, m.m_pointCount);
        Feature inner = m.m_points[0].Tag.Feature;
        Feature clipped = m.m_points[1].Tag.Feature;
        Assert.Equal((FeatureType.Face, FeatureType.Vertex), (inner.TypeA, inner.TypeB));
        Assert.Equal((FeatureType.Vertex, FeatureType.Face), (clipped.TypeA, clipped.TypeB));
        Assert.Equal(2, clipped.IndexA); // the side plane through A's vertex 2
        Assert.Equal(0, clipped.IndexB); // the incident edge starts at B's vertex 0
        // The side plane stands one skin pair (raw 1308) outside A's corner at x = 1: in B's frame x = −0.5 + raw 1308.
        Assert.Equal((-32768L + 1308, -65536L), Raw(m.m_points[1].m_localPoint_Secondary));
    }

    [Fact]
    public void RotatedCornerOnAFaceUsesTheReferenceFaceOfB()
    {
        // A turned by 45° stands on one corner over B's top face; B's faces separate far better than A's.
        var q = new FixRotation(new FixDecimal(46341L), new FixDecimal(46341L));
        VurnTransform xfA = At(FixVector2.zero, q);
        CollisionInfo m = Boxes(xfA, At("0", "-2.4"));

        Assert.Equal(CollisionTypeEnum.PolygonB, m.m_collisionType);
        // The incident edge's other end lies far above the face, so it is discarded and one point
        // remains.
        Assert.Equal(1, m.m_pointCount);
        Assert.Equal(V("0", "1"), m.m_localNormal);
        Assert.Equal(V("0", "1"), m.m_localPoint);

        // Halves exchanged: A's vertex 0 against B's face 2.
        Feature f = m.m_points[0].Tag.Feature;
        Assert.Equal((0, 2), (f.IndexA, f.IndexB));
        Assert.Equal((FeatureType.Vertex, FeatureType.Face), (f.TypeA, f.TypeB));
        Assert.Equal(0u + 2 * 256 + 16777216, m.m_points[0].Tag.UniqueID);
        Assert.Equal(V("-1", "-1"), m.m_points[0].m_localPoint_Secondary);
    }

    [Fact]
    public void ClipWithRawOppositeDistancesAddsNoPoint()
    {
        Span<ClipVertex> input = stackalloc ClipVertex[2];
        Span<ClipVertex> output = stackalloc ClipVertex[2];
        input[0].Vector = VRaw(-1, 0);
        input[1].Vector = VRaw(1, 0);
        FixVector2 normal = V("1", "0");

        // Distances raw −1 and +1: their rounded product is 0, not below 0.
        Assert.Equal(1, CollisionCompute.ClipSegmentToLine(output, input, ref normal, FixDecimal.Zero, 3));

        input[0].Vector = V("-1", "0");
        input[1].Vector = V("1", "0");
        input[0].Tag.Feature.IndexB = 7;
        // With distances −1 and 1 the product is clearly negative and the crossing lies halfway,
        // at zero. The new point's tag takes the given vertex index 3 for A and carries over index
        // 7 from the first input vertex for B.
        Assert.Equal(2, CollisionCompute.ClipSegmentToLine(output, input, ref normal, FixDecimal.Zero, 3));
        Assert.Equal(FixVector2.zero, output[1].Vector);
        Assert.Equal((3, 7, FeatureType.Vertex, FeatureType.Face), (output[1].Tag.Feature.IndexA, output[1].Tag.Feature.IndexB, output[1].Tag.Feature.TypeA, output[1].Tag.Feature.TypeB));
    }

    [Theory]
    [InlineData(5, false)] // gap raw 10
    [InlineData(4, true)] // gap raw 9
    [InlineData(-65536, true)] // overlapping
    public void ShapeOverlapIsBelowTenRawSteps(long cutB, bool overlap)
    {
        // Centres exactly 2 apart keep the distance exact; the radii leave a gap of raw 5 + cutB.
        var a = new Shape_Circle(FixDecimal.One - Raw(5));
        var b = new Shape_Circle(FixDecimal.One - Raw(cutB));
        VurnTransform xfA = At("0", "0");
        VurnTransform xfB = At("2", "0");
        // The comparison is strict: a gap of raw 10 no longer overlaps, while raw 9 does.
        Assert.Equal(overlap, CollisionCompute.TestOverlap(a, 0, b, 0, ref xfA, ref xfB));
    }

    [Fact]
    public void ShapeOverlapOfBoxes()
    {
        Shape_Polygon a = Box("1", "1");
        Shape_Polygon b = Box("1", "1");
        VurnTransform xfA = At("0", "0");
        VurnTransform touching = At("2", "0");
        // A gap of 0.1 is far more than the two skins of about 0.01 each can bridge, whereas faces
        // meeting at distance 2 count as overlapping.
        VurnTransform apart = At("2.1", "0");
        Assert.True(CollisionCompute.TestOverlap(a, 0, b, 0, ref xfA, ref touching));
        Assert.False(CollisionCompute.TestOverlap(a, 0, b, 0, ref xfA, ref apart));
    }

    /// <summary>The deepest separation step by step as the narrow phase defines it, on the number type's operators.</summary>
    private static (FixDecimal Separation, int Edge) MaxSeparationByDefinition(Shape_Polygon poly1, VurnTransform xf1, Shape_Polygon poly2, VurnTransform xf2)
    {
        FixDecimal dx = xf1.position.x - xf2.position.x, dy = xf1.position.y - xf2.position.y;
        FixDecimal s1 = xf1.rotation.sin, c1 = xf1.rotation.cos, s2 = xf2.rotation.sin, c2 = xf2.rotation.cos;
        // Expresses poly1 in poly2's frame: the offset is turned back by poly2's rotation, and qs
        // and qc are the sine and cosine of the angle difference. Poly2's vertices can then be
        // used untransformed in the inner loop.
        FixDecimal px = c2 * dx + s2 * dy, py = (-s2) * dx + c2 * dy;
        FixDecimal qs = c2 * s1 - s2 * c1, qc = c2 * c1 + s2 * s1;
        FixDecimal max = FixDecimal.MinValue;
        int best = 0;
        for (int i = 0; i < poly1.VerticeCount; i++)
        {
            FixVector2 fn = poly1.Normals[i], fp = poly1.Vertices[i];
            // The grouping of products and sums matters here, because each fixed-point product
            // rounds and the result is later compared for exact equality.
            FixDecimal nx = qc * fn.x - qs * fn.y, ny = qs * fn.x + qc * fn.y;
            FixDecimal pxi = (qc * fp.x - qs * fp.y) + px, pyi = (qs * fp.x + qc * fp.y) + py;
            // For each edge normal the lowest projection over poly2's vertices is that edge's
            // separation, and the largest of these is the result. It is negative when the shapes
            // overlap.
            FixDecimal si = FixDecimal.MaxValue;
            for (int j = 0; j < poly2.VerticeCount; j++)
            {
                FixVector2 q = poly2.Vertices[j];
                FixDecimal sij = nx * (q.x - pxi) + ny * (q.y - pyi);
                if (sij < si) si = sij;
            }

            // The strict comparison keeps the first edge on a tie. Two equal upright boxes with
            // the same centre give −2 × half size on each edge, so edge 0 is returned.
            if (si > max)
            {
                max = si;
                best = i;
            }
        }

        return (max, best);
    }

    [Fact]
    public void DeepestSeparationIsThatOfItsDefinitionForUprightAndTurnedBoxes()
    {
        // Half sizes run from raw 4096, which is 0.0625, up to 3.
        var size = Gen.Long[1 << 12, 3L << 16];
        // Turn and offset of a shape's box in its own frame; zero gives the upright box of SetAsBox(hx, hy).
        var shape = Gen.Select(size, size, Gen.OneOf(Gen.Const(0L), Gen.Long[-411774, 411774]), Gen.OneOf(Gen.Const(0L), Gen.Long[-65536, 65536]));
        // Positions reach 4 units either way. Angles come from two ranges: small turns of up to
        // 0.0625 rad, where nearly parallel faces have almost equal separations, and raw ±411774,
        // about one full turn each way.
        var place = Gen.Select(Gen.Long[-4L << 16, 4L << 16], Gen.Long[-4L << 16, 4L << 16], Gen.OneOf(Gen.Long[-4096, 4096], Gen.Long[-411774, 411774]));
        Gen.Select(shape, shape, place, place).Sample(sample =>
        {
            var (a, b, pa, pb) = sample;
            Shape_Polygon poly1 = BoxOf(a.Item1, a.Item2, a.Item3, a.Item4);
            Shape_Polygon poly2 = BoxOf(b.Item1, b.Item2, b.Item3, b.Item4);
            var xf1 = new VurnTransform(VRaw(pa.Item1, pa.Item2), Raw(pa.Item3));
            var xf2 = new VurnTransform(VRaw(pb.Item1, pb.Item2), Raw(pb.Item3));

            (FixDecimal expected, int expectedEdge) = MaxSeparationByDefinition(poly1, xf1, poly2, xf2);
            FixDecimal actual = CollisionCompute.FindMaxSeparation(out int edge, poly1, ref xf1, poly2, ref xf2);
            // Both the separation and the edge must match exactly, so any change in rounding order
            // or in how ties are resolved shows up as a failing sample.
            return expected == actual && expectedEdge == edge;
        });
    }
}
