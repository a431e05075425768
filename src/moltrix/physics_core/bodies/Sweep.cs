using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World.Rigidbody;

/// <summary>
/// Motion of a body's centre of mass over one step, for continuous collision:
/// (<see cref="C0"/>, <see cref="A0"/>) hold at step fraction <see cref="Alpha0"/>, (<see cref="C"/>, <see cref="A"/>) at its end.
/// </summary>
public struct Sweep
{
    /// <summary>Centre of mass in body coordinates.</summary>
    public FixVector2 LocalCenter;

    /// <summary>World centre of mass at <see cref="Alpha0"/>.</summary>
    public FixVector2 C0;

    /// <summary>World centre of mass at the end of the step.</summary>
    public FixVector2 C;

    /// <summary>Angle in radians at <see cref="Alpha0"/>.</summary>
    public FixDecimal A0;

    /// <summary>Angle in radians at the end of the step.</summary>
    public FixDecimal A;

    /// <summary>Fraction of the step (0 to 1) at which <see cref="C0"/> and <see cref="A0"/> hold.</summary>
    public FixDecimal Alpha0;

    /// <summary>Moves the start of the sweep forward to step fraction <paramref name="alpha"/>.</summary>
    public void Advance(FixDecimal alpha)
    {
        // At Alpha0 = 1 the divisor is zero and the fixed-point quotient gives beta = 0.
        FixDecimal beta = (alpha - Alpha0) / (FixDecimal.One - Alpha0);
        C0 = C0 + beta * (C - C0);
        A0 = A0 + beta * (A - A0);
        Alpha0 = alpha;
    }

    /// <summary>The body transform at fraction <paramref name="beta"/> between the sweep's start and end.</summary>
    public void GetTransform(ref VurnTransform xf, FixDecimal beta)
    {
        FixDecimal oneMinus = FixDecimal.One - beta;
        FixVector2 p = oneMinus * C0 + beta * C;
        FixDecimal angle = oneMinus * A0 + beta * A;
        xf = new VurnTransform(in p, in angle);
        xf.position = xf.position - FixMath.Mul(in xf.rotation, in LocalCenter);
    }

    /// <summary>Brings <see cref="A0"/> into [0, 2π) and keeps <see cref="A"/> − <see cref="A0"/>.</summary>
    public void Normalize()
    {
        FixDecimal d = Settings.Pi2 * FixMath.Floor(A0 / Settings.Pi2);
        A0 = A0 - d;
        A = A - d;
    }
}
