/*
 * Pins down ray casts, bounds and mass of circles and polygons, often to the last raw bit, where
 * 65536 is 1.0. Most tests build a shape and a transform, call one shape method and compare its
 * output with hand-computed numbers. The long-ray cases cover lengths whose squares overflow the
 * 64-bit raw value, for hits as well as misses. One CsCheck property instead compares box bounds
 * with bounds rebuilt from the transformed corners over random sizes and poses. Expected values
 * include the rounding of the fixed-point arithmetic, so reordering operations in a shape can
 * break them.
 */
using CsCheck;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.Shapes;

public class ShapeTests
{
    /// <summary>
    /// The last argument is a raw value, unlike the string coordinates, so that a test can set the
    /// bound one raw unit below a hit. Its default of 65536 is 1.0, the whole segment.
    /// </summary>
    private static RaycastInput Ray(string x1, string y1, string x2, string y2, long maxFractionRaw = 65536) =>
        new RaycastInput { P1 = V(x1, y1), P2 = V(x2, y2), MaxFraction = Raw(maxFractionRaw) };

    /// <summary>
    /// The segment is 4 long and meets the circle at x = -1 after 1 unit, so the fraction is 1/4,
    /// raw 16384. A bound of 16384 still accepts the hit and 16383 rejects it. On a miss the output
    /// must come back zeroed, not half filled.
    /// </summary>
    [Theory]
    [InlineData(65536, true)]
    [InlineData(16384, true)] // a hit exactly at the bound counts
    [InlineData(16383, false)]
    public void CircleRayHitsAtAQuarterWithinMaxFraction(long maxFraction, bool hit)
    {
        var circle = new Shape_Circle(FixDecimal.One);
        VurnTransform xf = At("0", "0");
        RaycastInput input = Ray("-2", "0", "2", "0", maxFraction);

        Assert.Equal(hit, circle.Raycast(out RaycastOutput output, ref input, ref xf, 0));
        if (hit)
        {
            Assert.Equal(16384, output.Fraction.GetRaw);
            Assert.Equal((-65536L, 0L), Raw(output.Normal));
        }
        else
        {
            Assert.Equal(0, output.Fraction.GetRaw);
            Assert.Equal((0L, 0L), Raw(output.Normal));
        }
    }

    /// <summary>
    /// A start inside the circle counts as a miss, so a caller gets no hit for a ray that begins
    /// within a shape. The 60,000 unit segment has a raw length of 3,932,160,000, whose square is
    /// about 1.5e19 and beyond the 9.2e18 a long can hold; the wrapped result must not turn into a
    /// false hit.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "2", "0")] // starts inside
    [InlineData("1", "1", "1", "1")] // zero length
    [InlineData("-2", "2", "2", "2")] // passes above
    [InlineData("-30000", "1.5", "30000", "1.5")] // passes above, over a length whose square wraps
    [InlineData("0.5", "0", "60000", "0")] // starts inside, likewise
    [InlineData("-60000", "0", "-50000", "0")] // stops far short
    public void CircleRayMisses(string x1, string y1, string x2, string y2)
    {
        var circle = new Shape_Circle(FixDecimal.One);
        VurnTransform xf = At("0", "0");
        RaycastInput input = Ray(x1, y1, x2, y2);
        Assert.False(circle.Raycast(out RaycastOutput output, ref input, ref xf, 0));
        Assert.Equal(0, output.Fraction.GetRaw);
    }

    [Theory]
    [InlineData("300")] // s·r is 180,000: its square wraps although the segment is short
    [InlineData("30000")]
    [InlineData("1000000")]
    public void LongRaysHitCircleAndBoxAlike(string halfLength)
    {
        FixDecimal half = D(halfLength);
        RaycastInput input = new RaycastInput { P1 = new FixVector2(-half, FixDecimal.Zero), P2 = new FixVector2(half, FixDecimal.Zero), MaxFraction = FixDecimal.One };
        VurnTransform xf = At("0", "0");
        // Both shapes meet the ray at x = -1: the fraction is (half - 1) / (2 half).
        long expected = ((half - FixDecimal.One) / (FixDecimal.Two * half)).GetRaw;

        var shapes = new BaseShape[] { new Shape_Circle(FixDecimal.One), Box("1", "1") };
        foreach (BaseShape shape in shapes)
        {
            // The message names the shape, because both run in one loop and a bare failure would
            // not tell which one missed.
            Assert.True(shape.Raycast(out RaycastOutput output, ref input, ref xf, 0), $"{shape.ShapeType} missed");
            Assert.InRange(output.Fraction.GetRaw, expected - 2, expected + 2);
            Assert.InRange(output.Normal.x.GetRaw, -65536L, -65530L);
            Assert.InRange(output.Normal.y.GetRaw, -2L, 2L);
        }
    }

    // A square inside these casts wraps, yet the wrapped terms cancel and the answer came out right: it stays, bit for bit.
    [Theory]
    [InlineData("1", "0", "0", "-300", "0", "300", "0", 32658, -65536, 0)]
    [InlineData("1", "0", "0", "-250", "-3", "350", "4.2", 27197, -65532, -786)]
    [InlineData("0.5", "40", "-60", "-200", "100", "280.4", "-219.8", 32703, -36204, 54631)]
    [InlineData("0.75", "-10", "5", "400", "300", "-420.6", "-289.6", 32716, 30498, 58007)]
    public void CircleRaysThatCameOutRightDespiteAWrapKeepTheirBits(string radius, string cx, string cy, string x1, string y1, string x2, string y2,
        long fraction, long normalX, long normalY)
    {
        var circle = new Shape_Circle(D(radius));
        VurnTransform xf = At(cx, cy);
        RaycastInput input = Ray(x1, y1, x2, y2);

        Assert.True(circle.Raycast(out RaycastOutput output, ref input, ref xf, 0));
        // Exact equality is intended here, with no tolerance. In the first row the hit lies 299
        // units along a 600 unit segment, so the fraction is 299 / 600, raw 32658, and the normal
        // points straight back at raw -65536.
        Assert.Equal(fraction, output.Fraction.GetRaw);
        Assert.Equal((normalX, normalY), Raw(output.Normal));
    }

    [Fact]
    public void CircleRayFollowsTheTransform()
    {
        var circle = new Shape_Circle(FixDecimal.One);
        // With the circle moved to x = 5 its near side is at 4, one unit into the 4 unit ray from
        // 3 to 7, so the fraction is 1/4 again. A cast that ignored the transform would miss,
        // since the ray starts beyond a unit circle at the origin.
        VurnTransform xf = At("5", "0");
        RaycastInput input = Ray("3", "0", "7", "0");
        Assert.True(circle.Raycast(out RaycastOutput output, ref input, ref xf, 0));
        Assert.Equal(16384, output.Fraction.GetRaw);
    }

    /// <summary>
    /// The ray meets the left face, whose normal is (-1, 0), at x = -1 and fraction 1/4. Counting
    /// the skin of raw 654 would bring the hit forward by 654 / 4, about 163 raw, so the exact
    /// 16384 shows that the cast uses the bare polygon.
    /// </summary>
    [Theory]
    [InlineData(65536, true)]
    [InlineData(16384, true)] // lower equal to upper is allowed
    [InlineData(16383, false)]
    public void BoxRayHitsEdgeThreeWithoutTheSkin(long maxFraction, bool hit)
    {
        Shape_Polygon box = Box("1", "1");
        VurnTransform xf = At("0", "0");
        RaycastInput input = Ray("-2", "0", "2", "0", maxFraction);

        Assert.Equal(hit, box.Raycast(out RaycastOutput output, ref input, ref xf, 0));
        if (hit)
        {
            Assert.Equal(16384, output.Fraction.GetRaw);
            Assert.Equal((-65536L, 0L), Raw(output.Normal));
        }
    }

    /// <summary>
    /// As with the circle, a start inside is a miss. The third ray ends at x = -1.5, half a unit
    /// before the face. The normal must be zero after a miss.
    /// </summary>
    [Theory]
    [InlineData("-2", "2", "2", "2")] // parallel to the top edge, outside
    [InlineData("0", "0", "2", "0")] // starts inside
    [InlineData("-2", "0", "-1.5", "0")] // stops short
    public void BoxRayMisses(string x1, string y1, string x2, string y2)
    {
        Shape_Polygon box = Box("1", "1");
        VurnTransform xf = At("0", "0");
        RaycastInput input = Ray(x1, y1, x2, y2);
        Assert.False(box.Raycast(out RaycastOutput output, ref input, ref xf, 0));
        Assert.Equal((0L, 0L), Raw(output.Normal));
    }

    /// <summary>
    /// A polygon whose vertices were never set must still answer: no hit, zero mass and zero
    /// inertia. Its skin radius, type and single proxy do not depend on the vertices.
    /// </summary>
    [Fact]
    public void EmptyPolygonHasNoHitAndNoMass()
    {
        var polygon = new Shape_Polygon();
        VurnTransform xf = At("0", "0");
        RaycastInput input = Ray("-2", "0", "2", "0");
        Assert.False(polygon.Raycast(out _, ref input, ref xf, 0));

        polygon.ComputeMass(out MassData mass, FixDecimal.One);
        Assert.Equal(0, mass.Mass.GetRaw);
        Assert.Equal(0, mass.RotationInertia.GetRaw);
        Assert.Equal(654, polygon.Radius.GetRaw);
        Assert.Equal(ShapeTypeEnum.Polygon, polygon.ShapeType);
        Assert.Equal(1, polygon.ProxyCount);
    }

    [Fact]
    public void BoxBoundsIncludeTheSkinRadius()
    {
        Shape_Polygon box = Box("2", "1");
        VurnTransform xf = At("0", "0");
        // Half sizes 2 and 1 are raw 131072 and 65536, and the skin of raw 654 widens each side
        // once.
        BoundBox bounds = box.ComputeBoundBox(ref xf, 0);
        Assert.Equal((-131072L - 654, -65536L - 654), Raw(bounds.LowerBound));
        Assert.Equal((131072L + 654, 65536L + 654), Raw(bounds.UpperBound));
    }

    /// <summary>An upright box takes its bounds from shared corner products; any box must get those of its corners.</summary>
    [Fact]
    public void BoxBoundsAreThoseOfItsCornersForUprightAndTurnedBoxes()
    {
        var size = Gen.Long[1 << 12, 3L << 16];
        // Mixing the constant 0 into both ranges makes upright, unshifted boxes common; a plain
        // random draw would hardly ever produce them, and the shortcut for upright boxes would go
        // untested. Raw 411774 is about 6.283, a full turn in radians.
        var shape = Gen.Select(size, size, Gen.OneOf(Gen.Const(0L), Gen.Long[-411774, 411774]), Gen.OneOf(Gen.Const(0L), Gen.Long[-65536, 65536]));
        // Positions reach 400 units either way. The angle comes half from a narrow range of 1/16
        // radian around zero, where nearly upright boxes could be mistaken for upright ones, and
        // half from a full turn.
        var place = Gen.Select(Gen.Long[-400L << 16, 400L << 16], Gen.Long[-400L << 16, 400L << 16], Gen.OneOf(Gen.Long[-4096, 4096], Gen.Long[-411774, 411774]));
        Gen.Select(shape, place).Sample(sample =>
        {
            var (s, p) = sample;
            Shape_Polygon box = BoxOf(s.Item1, s.Item2, s.Item3, s.Item4);
            var xf = new VurnTransform(VRaw(p.Item1, p.Item2), Raw(p.Item3));

            // The reference bounds start from corner 0 and not from zero, since a box far from the
            // origin would otherwise keep the origin in its bounds. The loop then needs only the
            // remaining corners.
            FixVector2 first = FixMath.Mul(in xf, box.Vertices[0]);
            FixDecimal lowX = first.x, lowY = first.y, highX = first.x, highY = first.y;
            for (int i = 1; i < box.VerticeCount; i++)
            {
                FixVector2 c = FixMath.Mul(in xf, box.Vertices[i]);
                lowX = FixMath.Min(lowX, c.x);
                lowY = FixMath.Min(lowY, c.y);
                highX = FixMath.Max(highX, c.x);
                highY = FixMath.Max(highY, c.y);
            }

            BoundBox bounds = box.ComputeBoundBox(ref xf, 0);
            FixDecimal r = box.Radius;
            // The skin is added after the minimum and maximum are taken, and the comparison is
            // exact, so a shortcut that rounds differently by one raw unit fails.
            return Raw(bounds.LowerBound) == Raw(new FixVector2(lowX - r, lowY - r))
                && Raw(bounds.UpperBound) == Raw(new FixVector2(highX + r, highY + r));
        });
    }

    [Fact]
    public void CircleBoundsFollowTheTransform()
    {
        var circle = new Shape_Circle(D("0.5"));
        VurnTransform xf = At("3", "-1");
        BoundBox bounds = circle.ComputeBoundBox(ref xf, 0);
        // A centre of (3, -1) and radius 0.5 give 2.5 to 3.5 in x and -1.5 to -0.5 in y, with no
        // extra skin on a circle.
        Assert.Equal(V("2.5", "-1.5"), bounds.LowerBound);
        Assert.Equal(V("3.5", "-0.5"), bounds.UpperBound);
    }

    /// <summary>
    /// Exact arithmetic would centre both boxes on 0 and give inertias of 8/3 and 1/6, raw 174762.7
    /// and 10922.7. The expected values keep the small errors that the sums leave: a centre off by
    /// one raw unit, and inertias about 5 above and 3 below. The areas, 4 and 1, come out exact.
    /// </summary>
    [Theory]
    [InlineData("1", 262144, -1, 174768)]
    [InlineData("0.5", 65536, 1, 10920)]
    public void BoxMassCarriesTheRoundingOfTheFanSums(string half, long mass, long centerRaw, long inertia)
    {
        Shape_Polygon box = Box(half, half);
        box.ComputeMass(out MassData data, FixDecimal.One);
        Assert.Equal(mass, data.Mass.GetRaw);
        Assert.Equal((centerRaw, centerRaw), Raw(data.Center));
        Assert.Equal(inertia, data.RotationInertia.GetRaw);
    }

    [Fact]
    public void UnitCircleMassIsPi()
    {
        var circle = new Shape_Circle(FixDecimal.One);
        circle.ComputeMass(out MassData data, FixDecimal.One);
        // Pi times 65536 is 205887.4, kept as 205887. The inertia is half the mass times the
        // squared radius, 102943.5, and is expected rounded up to 102944.
        Assert.Equal(205887, data.Mass.GetRaw);
        Assert.Equal(102944, data.RotationInertia.GetRaw);
        Assert.Equal(FixVector2.zero, data.Center);

        // Zero density is valid input and gives zero mass.
        circle.ComputeMass(out data, FixDecimal.Zero);
        Assert.Equal(0, data.Mass.GetRaw);
    }

    [Fact]
    public void TurnedBoxMovesVerticesAndNormals()
    {
        var box = new Shape_Polygon();
        FixVector2 center = V("2", "0");
        FixDecimal angle = FixDecimal.Zero;
        box.SetAsBox(FixDecimal.One, FixDecimal.One, ref center, ref angle);

        // An angle of zero gives cos raw 65527, not one: the turned box is slightly smaller.
        var q = new FixRotation(FixDecimal.Zero);
        Assert.Equal(65527, q.cos.GetRaw);
        var xf = new VurnTransform(center, q);
        // Corner 2 is the upper right one and normal 3 points left, so the order of corners and
        // edges is fixed as well. Going through the same rotation reproduces its rounding, where a
        // literal (3, 1) would not match.
        Assert.Equal(FixMath.Mul(xf, V("1", "1")), box.Vertices[2]);
        Assert.Equal(FixMath.Mul(q, V("-1", "0")), box.Normals[3]);
        // The centroid is the given centre itself, untouched by the inexact rotation.
        Assert.Equal(center, box.Centroid);
        Assert.Equal(4, box.VerticeCount);
    }
}
