using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Scenes;

namespace Moltrix.Tests;

/// <summary>Small builders shared by the fixed-point and physics-core tests.</summary>
internal static class Fx
{
    /// <summary>The driver's step of the shared scenes.</summary>
    public static readonly FixedTimeStep DriverStep = ScenePieces.DriverStep;

    public static FixDecimal Raw(long raw) => new FixDecimal(raw);

    public static FixDecimal D(string text) => new FixDecimal(text);

    public static FixVector2 V(string x, string y) => new FixVector2(x, y);

    public static FixVector2 VRaw(long x, long y) => new FixVector2(new FixDecimal(x), new FixDecimal(y));

    public static VurnTransform At(string x, string y) => new VurnTransform(V(x, y), FixRotation.Identity);

    public static VurnTransform At(FixVector2 p, FixRotation q) => new VurnTransform(p, q);

    public static Shape_Polygon Box(string hx, string hy) => ScenePieces.Box(hx, hy);

    public static (long X, long Y) Raw(FixVector2 v) => (v.x.GetRaw, v.y.GetRaw);

    /// <summary>Asserts that two sweeps agree bit for bit in every field.</summary>
    public static void AssertSameSweep(in Sweep expected, in Sweep actual, string what)
    {
        Assert.True(expected.C0 == actual.C0 && expected.C == actual.C && expected.A0 == actual.A0 && expected.A == actual.A
                    && expected.Alpha0 == actual.Alpha0 && expected.LocalCenter == actual.LocalCenter,
            $"{what}: sweep differs\n  expected C0 {expected.C0.ToString_Long()} C {expected.C.ToString_Long()} A0 {expected.A0.GetRaw} A {expected.A.GetRaw} Alpha0 {expected.Alpha0.GetRaw} centre {expected.LocalCenter.ToString_Long()}"
            + $"\n  actual   C0 {actual.C0.ToString_Long()} C {actual.C.ToString_Long()} A0 {actual.A0.GetRaw} A {actual.A.GetRaw} Alpha0 {actual.Alpha0.GetRaw} centre {actual.LocalCenter.ToString_Long()}");
    }

    /// <summary>A box of raw half-extents; zero turn and offset give the upright box of SetAsBox(hx, hy), else a box
    /// turned by <paramref name="turn"/> about the raw centre (cx, 0) of the shape's frame.</summary>
    public static Shape_Polygon BoxOf(long hx, long hy, long turn, long cx)
    {
        var box = new Shape_Polygon();
        if (turn == 0 && cx == 0)
        {
            box.SetAsBox(Raw(hx), Raw(hy));
        }
        else
        {
            FixVector2 center = VRaw(cx, 0);
            FixDecimal radian = Raw(turn);
            box.SetAsBox(Raw(hx), Raw(hy), ref center, ref radian);
        }

        return box;
    }
}
