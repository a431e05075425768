using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core;

/// <summary>Position and rotation of a body.</summary>
public struct VurnTransform : IFormattable
{
    public FixVector2 position;
    public FixRotation rotation;

    public VurnTransform(in FixVector2 position, in FixRotation rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public VurnTransform(in FixVector2 position, in FixDecimal radians)
    {
        this.position = position;
        rotation = new FixRotation(radians);
    }

    /// <summary>Format and provider are ignored: the fixed-point text form is culture-free already.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => "(" + position.x.ToString() + "," + position.y.ToString() + "), (Sin:" + rotation.sin.ToString()
           + ",Cos:" + rotation.cos.ToString() + ")";
}
