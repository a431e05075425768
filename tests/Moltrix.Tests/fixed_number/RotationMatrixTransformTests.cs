/*
 * Pins fixed-point rotation, 2x2 matrix, transform, interpolation and engine conversion results to
 * exact bits. Values count steps of 1/65536, so 65536 means one; Raw turns a count into a
 * FixDecimal, or a vector into its pair of counts. Each test builds its own values and shares no
 * state with the others. Several inputs make a product land exactly half a step between two
 * results, where negating before or after rounding gives different bits. Others check a vector's
 * MagnitudeCache, in which raw -65536 marks a length that has not been computed.
 */
using System.Numerics;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.FixedNumber;

public class RotationMatrixTransformTests
{
    [Fact]
    public void RotationFromAngleUsesTheSeries()
    {
        // A zero angle still goes through the series, whose cosine ends nine steps short of one.
        // Identity holds exactly 65536, so replacing one by the other changes results.
        FixRotation zero = new FixRotation(FixDecimal.Zero);
        Assert.Equal((0L, 65527L), (zero.sin.GetRaw, zero.cos.GetRaw));
        Assert.Equal((0L, 65536L), (FixRotation.Identity.sin.GetRaw, FixRotation.Identity.cos.GetRaw));
        FixRotation r = FixRotation.Identity;
        r.Set(FixDecimal.One);
        Assert.Equal((55160L, FixMath.Cos(FixDecimal.One).GetRaw), (r.sin.GetRaw, r.cos.GetRaw));
    }

    [Fact]
    public void IdentityRotationLeavesVectorsUnchanged()
    {
        // Only an exact cosine of 65536 keeps these bits: with the 65527 of a zero angle, 123457
        // would shrink to about 123440.
        FixVector2 v = VRaw(123457, -98765);
        Assert.Equal(v, FixMath.Mul(FixRotation.Identity, v));
        Assert.Equal(v, FixMath.MulT(FixRotation.Identity, v));
    }

    [Fact]
    public void RotationProductsPlaceTheirNegation()
    {
        // sin raw 1 times raw 32768 is exactly half a step: (-s) * v and -(s * v) differ here.
        FixRotation q = new FixRotation(Raw(1), Raw(0));
        FixVector2 v = VRaw(32768, 0);
        // The y result is sin * x = 1 * 32768 / 65536 = 0.5 step, which rounds up to 1.
        Assert.Equal((0L, 1L), Raw(FixMath.Mul(q, v)));
        Assert.Equal((0L, 0L), Raw(FixMath.MulT(q, v))); // (-sin) * x rounds up to 0
        FixRotation quarter = new FixRotation(FixDecimal.One, FixDecimal.Zero);
        // Sine one and cosine zero turn (0, 1) into (-1, 0); the transposed product turns the
        // other way and takes (1, 0) to (0, -1).
        Assert.Equal((-65536L, 0L), Raw(FixMath.Mul(quarter, VRaw(0, 65536))));
        Assert.Equal((0L, -65536L), Raw(FixMath.MulT(quarter, VRaw(65536, 0))));

        FixRotation a = new FixRotation(Raw(39321), Raw(52428)); // (0.6, 0.8)
        // Composing adds the angles: the sine is 0.6 * 0 + 0.8 * 1 = 0.8 and the cosine is 0.8 * 0
        // - 0.6 * 1 = -0.6. MulT then takes the quarter turn off again and must restore both
        // values exactly.
        FixRotation ab = FixMath.Mul(a, quarter);
        Assert.Equal((52428L, -39321L), (ab.sin.GetRaw, ab.cos.GetRaw));
        FixRotation back = FixMath.MulT(quarter, ab);
        Assert.Equal((39321L, 52428L), (back.sin.GetRaw, back.cos.GetRaw));
    }

    [Fact]
    public void CrossWithScalarsPlacesTheNegationOnTheScalar()
    {
        FixVector2 a = VRaw(32768, 32768);
        FixDecimal s = Raw(1);
        // Halves round upward, so 0.5 step becomes 1 and -0.5 becomes 0. Negating the rounded
        // product instead would give -1.
        Assert.Equal((1L, 0L), Raw(FixMath.Cross(a, s))); // (s * y, (-s) * x)
        Assert.Equal((0L, 1L), Raw(FixMath.Cross(s, a))); // ((-s) * y, s * x)
        // (1, 2) and (3, 4) give 1 * 4 - 2 * 3 = -2 for the cross product and 1 * 3 + 2 * 4 = 11
        // for the dot product.
        Assert.Equal(Raw(-2 * 65536), FixMath.Cross(VRaw(65536, 131072), VRaw(196608, 262144)));
        Assert.Equal(Raw(11 * 65536), FixMath.Dot(VRaw(65536, 131072), VRaw(196608, 262144)));
    }

    [Fact]
    public void MatrixVectorProducts()
    {
        // columns (1, 3) and (2, 4): rows (1 2), (3 4)
        FixMatrix2x2 m = new FixMatrix2x2(VRaw(65536, 196608), VRaw(131072, 262144));
        Assert.Equal((5L * 65536, 11L * 65536), Raw(FixMath.Mul(m, VRaw(65536, 131072))));
        // The transposed product takes the dot product with each column: 1 * 1 + 3 * 2 = 7 and 2 *
        // 1 + 4 * 2 = 10.
        Assert.Equal((7L * 65536, 10L * 65536), Raw(FixMath.MulT(m, VRaw(65536, 131072))));
        FixMatrix2x2 mm = FixMath.Mul(m, m); // (7 10), (15 22)
        Assert.Equal((7L * 65536, 15L * 65536), Raw(mm.Ex));
        Assert.Equal((10L * 65536, 22L * 65536), Raw(mm.Ey));
        FixMatrix2x2 mtm = FixMath.MulT(m, m); // transpose(m) * m = (10 14), (14 20)
        Assert.Equal((10L * 65536, 14L * 65536), Raw(mtm.Ex));
        Assert.Equal((14L * 65536, 20L * 65536), Raw(mtm.Ey));
        FixMatrix2x2 sum = m + m;
        Assert.Equal((2L * 65536, 6L * 65536), Raw(sum.Ex));
        Assert.Equal((4L * 65536, 8L * 65536), Raw(sum.Ey));
    }

    [Fact]
    public void InverseAndSolve()
    {
        // A diagonal of 2 and 4 has the reciprocals 0.5 and 0.25, both exact in raw steps, so no
        // rounding blurs the check.
        FixMatrix2x2 diag = new FixMatrix2x2(VRaw(131072, 0), VRaw(0, 262144));
        FixMatrix2x2 inv = diag.GetInverseMatrix();
        Assert.Equal((32768L, 0L), Raw(inv.Ex));
        Assert.Equal((0L, 16384L), Raw(inv.Ey));
        // The inverse is made of freshly computed columns, so their cached length must be unset.
        Assert.Equal(-65536, inv.Ex.MagnitudeCache.GetRaw);
        Assert.Equal((32768L, 16384L), Raw(diag.Solve(VRaw(65536, 65536))));

        FixMatrix2x2 general = new FixMatrix2x2(VRaw(262144, 131072), VRaw(458752, 393216)); // (4 7), (2 6), det 10
        FixMatrix2x2 gInv = general.GetInverseMatrix();
        // The reciprocal of the determinant is cut to raw 6553, so the entries inherit its error:
        // 6 * 6553 = 39318, where 0.6 is nearer to 39322. The expectations are therefore built
        // from the same reciprocal, not from the exact fractions.
        FixDecimal det = FixDecimal.One / new FixDecimal(10);
        Assert.Equal((new FixDecimal(6) * det).GetRaw, gInv.Ex.x.GetRaw);
        Assert.Equal((new FixDecimal(2) * (-det)).GetRaw, gInv.Ex.y.GetRaw);
        Assert.Equal((new FixDecimal(7) * (-det)).GetRaw, gInv.Ey.x.GetRaw);
        Assert.Equal((new FixDecimal(4) * det).GetRaw, gInv.Ey.y.GetRaw);
        // 4x + 7y = 1, 2x + 6y = 0: x = 0.6, y = -0.2 (to the rounding of det = raw 6553)
        FixVector2 x = general.Solve(VRaw(65536, 0));
        Assert.Equal(((det * new FixDecimal(6)).GetRaw, (det * new FixDecimal(-2)).GetRaw), Raw(x));
    }

    [Fact]
    public void SingularMatrixInvertsAndSolvesToZero()
    {
        // The second column is twice the first, so the determinant is 1 * 4 - 2 * 2 = 0. The
        // result is all zeros, with no exception from dividing by zero.
        FixMatrix2x2 singular = new FixMatrix2x2(VRaw(65536, 131072), VRaw(131072, 262144));
        FixMatrix2x2 inv = singular.GetInverseMatrix();
        Assert.Equal((0L, 0L), Raw(inv.Ex));
        Assert.Equal((0L, 0L), Raw(inv.Ey));
        Assert.Equal((0L, 0L), Raw(singular.Solve(VRaw(65536, 65536))));
    }

    [Fact]
    public void SetZeroClearsThroughTheSetters()
    {
        FixMatrix2x2 m = new FixMatrix2x2(VRaw(65536, 131072), VRaw(131072, 262144));
        _ = m.Ex.magnitude;
        m.SetZero();
        Assert.Equal((0L, 0L), Raw(m.Ex));
        Assert.Equal((0L, 0L), Raw(m.Ey));
        // Zeroing must also leave the length marked as not computed, or a stale length could
        // outlive the old components.
        Assert.Equal(-65536, m.Ex.MagnitudeCache.GetRaw);
    }

    [Fact]
    public void MatrixConstructorCopiesTheColumnCaches()
    {
        FixVector2 c1 = VRaw(196608, 262144);
        // Reading magnitude fills the cache of c1, here 5 for (3, 4), and the matrix column must
        // carry it along.
        _ = c1.magnitude;
        FixMatrix2x2 m = new FixMatrix2x2(c1, FixVector2.up);
        Assert.Equal(5 * 65536, m.Ex.MagnitudeCache.GetRaw);
    }

    [Fact]
    public void TransformProducts()
    {
        FixRotation quarter = new FixRotation(FixDecimal.One, FixDecimal.Zero);
        VurnTransform t = new VurnTransform(VRaw(65536, 131072), quarter);
        // Rotation comes before translation: (3, 0) turns into (0, 3), and adding (1, 2) gives (1,
        // 5). MulT undoes this in reverse order, subtracting the position first and then turning
        // back.
        FixVector2 world = FixMath.Mul(t, VRaw(196608, 0));
        Assert.Equal((65536L, 131072L + 196608L), Raw(world));
        Assert.Equal((196608L, 0L), Raw(FixMath.MulT(t, world)));

        // the negation of MulT sits on the sine: (-s) * dx with s = raw 1, dx = half a step rounds to 0
        VurnTransform tiny = new VurnTransform(VRaw(0, 0), new FixRotation(Raw(1), Raw(65536)));
        Assert.Equal((32768L, 0L), Raw(FixMath.MulT(tiny, VRaw(32768, 0))));
        Assert.Equal((32768L, 1L), Raw(FixMath.Mul(tiny, VRaw(32768, 0))));

        VurnTransform b = new VurnTransform(VRaw(65536, 131072 + 196608), FixRotation.Identity);
        // Expresses b in the frame of t: the offset (0, 3) turns back to (3, 0), and the identity
        // rotation seen from a quarter turn has sine -1 and cosine 0.
        VurnTransform rel = FixMath.MulT(t, b);
        Assert.Equal((196608L, 0L), Raw(rel.position));
        Assert.Equal((-65536L, 0L), (rel.rotation.sin.GetRaw, rel.rotation.cos.GetRaw));
    }

    [Fact]
    public void TransformFromAngle()
    {
        VurnTransform t = new VurnTransform(FixVector2.right, FixDecimal.One);
        Assert.Equal(FixMath.Sin(FixDecimal.One), t.rotation.sin);
        Assert.Equal(FixMath.Cos(FixDecimal.One), t.rotation.cos);
    }

    [Fact]
    public void TransformText()
    {
        Assert.Equal("(0,0), (Sin:0,Cos:1.0)", new VurnTransform(FixVector2.zero, FixRotation.Identity).ToString(null, null));
        VurnTransform t = new VurnTransform(VRaw(98304, 0), FixRotation.Identity);
        Assert.Equal("(1.50000000000000,0), (Sin:0,Cos:1.0)", t.ToString("G", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("(1.50000000000000,0), (Sin:0,Cos:1.0)", $"{t}");
    }

    [Fact]
    public void VectorLerpKeepsTheEndPointCacheOutsideTheRange()
    {
        FixVector2 a = VRaw(196608, 262144), b = VRaw(655360, 0);
        _ = a.magnitude;
        _ = b.magnitude;
        // A factor below zero returns the first end point itself, cached length 5 included; a
        // factor above one does the same with the second and its length 10.
        FixVector2 before = FixMath.Lerp(a, b, Raw(-1));
        Assert.Equal(a, before);
        Assert.Equal(5 * 65536, before.MagnitudeCache.GetRaw);
        FixVector2 after = FixMath.Lerp(a, b, Raw(65537));
        Assert.Equal(10 * 65536, after.MagnitudeCache.GetRaw);
        // A factor of exactly one is still interpolated: the components equal b, but the length is
        // unset. Equality therefore does not look at the cache.
        FixVector2 end = FixMath.Lerp(a, b, FixDecimal.One);
        Assert.Equal(b, end);
        Assert.Equal(-65536, end.MagnitudeCache.GetRaw);
        Assert.Equal((425984L, 131072L), Raw(FixMath.Lerp(a, b, FixDecimal.Half)));
    }

    [Fact]
    public void EngineVectorConversions()
    {
        // The plane's second axis is the engine's z, so the 7 in y is dropped and has to be passed
        // in again on the way back.
        FixVector2 v = FixMath.V3ToFix(new Vector3(1.5f, 7f, -2f));
        Assert.Equal((98304L, -131072L), Raw(v));
        Assert.Equal(new Vector3(1.5f, 7f, -2f), FixMath.FixToV3(v, 7f));
        Assert.Equal(new Vector2(1.5f, -2f), FixMath.FixToV2(v));
    }
}
