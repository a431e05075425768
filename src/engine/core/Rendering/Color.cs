/*
 * Holds a colour as four bytes and converts it to and from hex text, the form in which
 * ColorJsonConverter stores it. ToString emits eight digits and FromHex accepts them, so a colour
 * survives the round trip unchanged. Equality, the operators and the hash all rest on the same
 * four channels.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Kelto.Engine.Rendering;

/// <summary>An 8-bit-per-channel colour with straight (not premultiplied) alpha.</summary>
[JsonConverter(typeof(ColorJsonConverter))]
public struct Color : IEquatable<Color>
{
    public Color(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public byte R { get; set; }

    public byte G { get; set; }

    public byte B { get; set; }

    public byte A { get; set; }

    public static Color White => new(255, 255, 255);

    public static Color Black => new(0, 0, 0);

    public static Color Red => new(230, 41, 55);

    public static Color Green => new(0, 200, 80);

    public static Color Blue => new(0, 121, 241);

    public static Color Yellow => new(253, 249, 0);

    public static Color Gray => new(130, 130, 130);

    public static Color Transparent => new(0, 0, 0, 0);

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> (clamped to 0..1).</summary>
    public readonly Color MultiplyAlpha(float factor)
    {
        if (factor >= 1f) return this;
        // The negated test also catches NaN, which a plain "factor <= 0" check would let through
        // to the byte cast.
        if (!(factor > 0f)) return new Color(R, G, B, 0);
        // Midpoints round to the even number: alpha 255 at 0.5 gives 127.5 and so 128, while alpha
        // 5 at 0.5 gives 2.5 and so 2.
        return new Color(R, G, B, (byte)MathF.Round(A * factor));
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        ReadOnlySpan<char> s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw new FormatException($"Not a colour: \"{hex}\".");
        }
        // Six digits parse to 0x00RRGGBB, so the shift makes room for an opaque alpha: "102030"
        // becomes 0x102030FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;

    public static bool operator ==(Color left, Color right) => left.Equals(right);

    public static bool operator !=(Color left, Color right) => !left.Equals(right);

    public override readonly string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
