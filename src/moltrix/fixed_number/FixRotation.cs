using System.Runtime.CompilerServices;

namespace Kelto.FixedNumber;

/// <summary>A rotation held as its sine and cosine.</summary>
public struct FixRotation
{
    // Set directly: a rotation built from angle 0 has cos raw 65527, which is not the identity.
    public static readonly FixRotation Identity = new FixRotation(FixDecimal.Zero, FixDecimal.One);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FixRotation(FixDecimal sin, FixDecimal cos)
    {
        this.sin = sin;
        this.cos = cos;
    }

    public FixRotation(FixDecimal radians)
    {
        sin = FixMath.Sin(radians);
        cos = FixMath.Cos(radians);
    }

    public FixDecimal sin { readonly get; set; }

    public FixDecimal cos { readonly get; set; }

    public void Set(FixDecimal radians)
    {
        sin = FixMath.Sin(radians);
        cos = FixMath.Cos(radians);
    }
}
