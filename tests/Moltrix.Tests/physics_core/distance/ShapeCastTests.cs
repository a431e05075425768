/*
 * Checks the shape cast, which moves shape B along a translation while A stays put and reports
 * whether, and at what fraction Lambda, they meet. Input builds the two proxies and Cast runs the
 * query on a cleared output. A hit is declared once the core gap shrinks to a small tolerance, raw
 * 654 in these tests, so Lambda falls slightly short of the geometric contact. A miss returns
 * false, and the tests then look at the iteration count, and in some cases Lambda or the normal,
 * to tell how the cast ended.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.Distance;

public class ShapeCastTests
{
    private static ShapeCastInput Input(BaseShape? a, VurnTransform xfA, BaseShape b, VurnTransform xfB, FixVector2 translation)
    {
        var input = new ShapeCastInput { TransformA = xfA, TransformB = xfB, TranslationB = translation };
        // Without a shape, proxy A keeps its default state with no vertices, which is what the
        // no-shape test needs.
        if (a != null)
        {
            input.DisProxyA.Set(a, 0);
        }

        input.DisProxyB.Set(b, 0);
        return input;
    }

    private static bool Cast(ShapeCastInput input, out ShapeCastOutput output)
    {
        output = default;
        return Kelto.Moltrix.Core.World.Distance.DistanceAlgorithm.ShapeCast(ref output, ref input);
    }

    [Fact]
    public void BoxSweptOntoABoxHitsAtItsFace()
    {
        ShapeCastInput input = Input(Box("1", "1"), At("0", "0"), Box("1", "1"), At("5", "0"), V("-5", "0"));
        Assert.True(Cast(input, out ShapeCastOutput output));

        // Contact once the gap of 3 closes to sigma = one skin radius (raw 654): lambda = (3 − sigma) / 5.
        Assert.Equal((3 * 65536L - 654) * 65536 / (5 * 65536), output.Lambda.GetRaw);
        // The normal comes from the last gap vector, about one skin radius long, where squared lengths keep only
        // a few raw steps: it points along +x but is shorter than one.
        Assert.Equal(0, output.Normal.y.GetRaw);
        Assert.InRange(output.Normal.x.GetRaw, 60000, 65536);
        // The point is A's face at x = 1 pushed out by the skin radius along the normal. Addition
        // binds tighter than the shift, so 32768 is added first and the product is rounded to the
        // nearest raw step.
        Assert.Equal(65536 + (654 * output.Normal.x.GetRaw + 32768 >> 16), output.Point.x.GetRaw);
        Assert.Null(output.Transform);
        Assert.InRange(output.Iterations, 1, 20);
    }

    [Fact]
    public void SweepAwayMissesOnTheFirstPass()
    {
        ShapeCastInput input = Input(Box("1", "1"), At("0", "0"), Box("1", "1"), At("5", "0"), V("5", "0"));
        Assert.False(Cast(input, out ShapeCastOutput output));
        // The pass that discovers the shapes are separating is itself counted, hence 1 and not 0.
        // Lambda reads one, the full translation, and the normal is never set.
        Assert.Equal(1, output.Iterations);
        Assert.Equal(65536, output.Lambda.GetRaw);
        Assert.Equal(FixVector2.zero, output.Normal);
    }

    [Fact]
    public void SweepTooShortMisses()
    {
        // The gap is 3 and the move only 2, so the boxes end 1 apart.
        ShapeCastInput input = Input(Box("1", "1"), At("0", "0"), Box("1", "1"), At("5", "0"), V("-2", "0"));
        Assert.False(Cast(input, out ShapeCastOutput output));
        Assert.Equal(65536, output.Lambda.GetRaw);
    }

    [Fact]
    public void StartWithinToleranceMissesWithoutAPass()
    {
        // B's left face already lies on A's right face at x = 1, so the loop is never entered and
        // the cast returns false. A false result therefore does not prove that the shapes are
        // apart.
        ShapeCastInput input = Input(Box("1", "1"), At("0", "0"), Box("1", "1"), At("2", "0"), V("-1", "0"));
        Assert.False(Cast(input, out ShapeCastOutput output));
        Assert.Equal(0, output.Iterations);
    }

    [Fact]
    public void CastWithNoShapeReportsNoHit()
    {
        ShapeCastInput input = Input(null, At("0", "0"), Box("1", "1"), At("5", "0"), V("-5", "0"));
        Assert.False(Cast(input, out ShapeCastOutput output));
        Assert.Equal(0, output.Iterations);
        Assert.Equal(FixVector2.zero, output.Point);
    }

    [Fact]
    public void SmallRadiiAreRaisedToTheSkinRadius()
    {
        // Two points (circles of radius zero) behave like two skins of raw 654.
        var a = new Shape_Circle(FixDecimal.Zero);
        var b = new Shape_Circle(FixDecimal.Zero);
        ShapeCastInput input = Input(a, At("0", "0"), b, At("4", "0"), V("-4", "0"));
        Assert.True(Cast(input, out ShapeCastOutput output));
        // The gap between the points is 4, so Lambda is (262144 - 654) / 4 = 65372.5, cut to raw
        // 65372. With a radius of zero used as given, there would be no 654 to subtract.
        Assert.Equal((4 * 65536L - 654) * 65536 / (4 * 65536), output.Lambda.GetRaw);
        Assert.Equal(654 * output.Normal.x.GetRaw + 32768 >> 16, output.Point.x.GetRaw);
    }
}
