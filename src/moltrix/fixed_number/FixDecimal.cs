using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kelto.FixedNumber;

/// <summary>
/// Signed 64-bit fixed-point number with 16 fraction bits (raw 65536 is one). All arithmetic is integer
/// arithmetic with fixed rounding, so a simulation gives the same bits on every device; floating point is
/// touched only by the explicit conversions to float and double and by <see cref="ToString(string)"/>.
/// </summary>
public readonly struct FixDecimal : IEquatable<FixDecimal>, IComparable<FixDecimal>
{
    public const int m_totalBits = 64;
    public const int m_decimalBits = 16;
    public const int m_intBits = 48;
    public const long f_mask = 65535;
    public const long f_range = 65536;
    public const long c_negaRaw = -65536;
    public const long ll = 100000000000000;

    // Text-derived constants are parsed, not written as raw values, so that they carry the parser's truncation
    // ("0.1" is raw 6553) exactly like editor values do.
    public static readonly FixDecimal Nega_One = new FixDecimal(c_negaRaw);
    public static readonly FixDecimal Zero = new FixDecimal(0L);
    public static readonly FixDecimal ZeroPointOne = new FixDecimal("0.1");
    public static readonly FixDecimal Half = new FixDecimal("0.5");
    public static readonly FixDecimal One = new FixDecimal(f_range);
    public static readonly FixDecimal Two = new FixDecimal(131072L);
    public static readonly FixDecimal Ten = new FixDecimal(655360L);
    public static readonly FixDecimal OneHundred = new FixDecimal(6553600L);
    public static readonly FixDecimal OneThousand = new FixDecimal(65536000L);
    public static readonly FixDecimal TenThousand = new FixDecimal(655360000L);
    public static readonly FixDecimal MinValue = new FixDecimal(long.MinValue);
    public static readonly FixDecimal MaxValue = new FixDecimal(long.MaxValue);

    public readonly long m_raw;

    /// <summary>From a raw value: 5 is 5/65536.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FixDecimal(long raw) => m_raw = raw;

    /// <summary>From a whole number: 5 is five.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FixDecimal(int value) => m_raw = (long)value << m_decimalBits;

    /// <summary>From decimal text; "." is the decimal point, at most 9 fraction digits count (truncated), anything
    /// that is not a number reads as 0.</summary>
    public FixDecimal(string? text) => m_raw = ParseRaw(text.AsSpan());

    public long GetRaw
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => m_raw;
    }

    public string DisplayValue => ToString();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator FixDecimal(long raw) => new FixDecimal(raw);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator FixDecimal(int value) => new FixDecimal(value);

    public static implicit operator string(FixDecimal value) => value.ToString();

    // The fraction term is added as a non-negative part, so raw -32768 is 0.5 + (-1).
    public static explicit operator float(FixDecimal value)
        => (float)(value.m_raw & f_mask) * (1f / 65536f) + (float)(value.m_raw >> m_decimalBits);

    public static explicit operator double(FixDecimal value) => Todouble(value.m_raw);

    public static double Todouble(long raw)
        => (double)(raw & f_mask) * (1d / 65536d) + (double)(raw >> m_decimalBits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal operator +(FixDecimal a, FixDecimal b) => new FixDecimal(unchecked(a.m_raw + b.m_raw));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal operator -(FixDecimal a, FixDecimal b) => new FixDecimal(unchecked(a.m_raw - b.m_raw));

    /// <summary>Rounded product: halves go toward plus infinity, so (-a) * b and -(a * b) can differ by one step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal operator *(FixDecimal a, FixDecimal b) => new FixDecimal(FixRaw.Mul(a.m_raw, b.m_raw));

    /// <summary>Truncating quotient; 0 for a zero divisor. The dividend is shifted first and keeps only 64 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal operator /(FixDecimal a, FixDecimal b) => new FixDecimal(FixRaw.Div(a.m_raw, b.m_raw));

    /// <summary>Negation reduced to the signed 48-bit range (exact for magnitudes below 2^31).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal operator -(FixDecimal a) => new FixDecimal(FixRaw.Neg(a.m_raw));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >(FixDecimal a, FixDecimal b) => a.m_raw > b.m_raw;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <(FixDecimal a, FixDecimal b) => a.m_raw < b.m_raw;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >=(FixDecimal a, FixDecimal b) => a.m_raw >= b.m_raw;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <=(FixDecimal a, FixDecimal b) => a.m_raw <= b.m_raw;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(FixDecimal a, FixDecimal b) => a.m_raw == b.m_raw;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(FixDecimal a, FixDecimal b) => a.m_raw != b.m_raw;

    public int CompareTo(FixDecimal other) => m_raw == other.m_raw ? 0 : (m_raw > other.m_raw ? 1 : -1);

    public bool Equals(FixDecimal other) => m_raw == other.m_raw;

    public override bool Equals(object? obj) => obj is FixDecimal other && other.m_raw == m_raw;

    // Same function on every device (unlike string hashes), of the raw value alone.
    public override int GetHashCode() => unchecked((int)m_raw ^ (int)(m_raw >> 32));

    /// <summary>Toward minus infinity: -1.5 gives -2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Floor(FixDecimal a) => new FixDecimal(a.m_raw & ~f_mask);

    /// <summary>Toward plus infinity: -1.5 gives -1, 1.25 gives 2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Ceil(FixDecimal a)
        => (a.m_raw & f_mask) == 0 ? a : new FixDecimal(unchecked((a.m_raw & ~f_mask) + f_range));

    public static int GetIntPowByBits(int d)
    {
        int result = 1;
        for (int i = 0; i < d; i++) result = unchecked(result * 10);
        return result;
    }

    public static long GetLongPowByBits(int d)
    {
        long result = 1;
        for (int i = 0; i < d; i++) result = unchecked(result * 10);
        return result;
    }

    /// <summary>
    /// The integer part, ".", and 14 fraction digits. Positive fractions are truncated in the last digit, negative
    /// ones carried from 10^14 and so rounded away from zero (raw 1 ends in 906, raw -1 in 907).
    /// </summary>
    public override string ToString()
    {
        long raw = m_raw;
        if (raw == 0) return "0";
        Span<char> buffer = stackalloc char[40];
        int n;
        long fraction = raw & f_mask;
        if (fraction == 0)
        {
            (raw >> m_decimalBits).TryFormat(buffer, out n, default, CultureInfo.InvariantCulture);
            buffer[n++] = '.';
            buffer[n++] = '0';
            return new string(buffer[..n]);
        }

        long digits;
        if (raw > 0)
        {
            (raw >> m_decimalBits).TryFormat(buffer, out n, default, CultureInfo.InvariantCulture);
            digits = (fraction * ll) >> m_decimalBits;
        }
        else
        {
            long whole = (raw >> m_decimalBits) + 1;
            if (whole == 0)
            {
                buffer[0] = '-';
                buffer[1] = '0';
                n = 2;
            }
            else
            {
                whole.TryFormat(buffer, out n, default, CultureInfo.InvariantCulture);
            }
            digits = ll - ((fraction * ll) >> m_decimalBits);
        }

        buffer[n++] = '.';
        for (int i = n + 13; i >= n; i--)
        {
            buffer[i] = (char)('0' + (int)(digits % 10));
            digits /= 10;
        }
        n += 14;
        return new string(buffer[..n]);
    }

    /// <summary>The double form laid out by a numeric format text, "." as decimal point, every "," removed.</summary>
    public string ToString(string format)
        => ((double)this).ToString(format, CultureInfo.InvariantCulture).Replace(",", string.Empty, StringComparison.Ordinal);

    /// <summary>Raw value of decimal text. Allocates nothing; used by the text constructor and by callers holding spans.</summary>
    internal static long ParseRaw(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return 0;
        bool negate = false;
        if (text[0] == '-')
        {
            negate = true;
            text = text[1..];
        }

        long raw;
        int dot = text.IndexOf('.');
        if (dot < 0)
        {
            raw = TryParseInt32(text, out int whole) ? (long)whole << m_decimalBits : 0;
        }
        else
        {
            ReadOnlySpan<char> intPiece = text[..dot];
            ReadOnlySpan<char> fracPiece = text[(dot + 1)..];
            if (fracPiece.Length > 9) fracPiece = fracPiece[..9];
            int k = fracPiece.Length;
            if (!TryParseInt32(intPiece, out int i)) i = 0;
            if (!TryParseInt32(fracPiece, out int f))
            {
                f = 0;
                k = 0;
            }
            // Both sides are scaled to FixDecimal so the quotient truncates exactly like the division operator.
            FixDecimal fractionValue = new FixDecimal(f) / new FixDecimal(GetIntPowByBits(k));
            raw = unchecked(fractionValue.m_raw + ((long)i << m_decimalBits));
        }

        return negate ? (-new FixDecimal(raw)).m_raw : raw;
    }

    // White space is the space and the characters 9 to 13 only, digits are ASCII only, and the value must fit
    // 32 bits; the platform parser is avoided because it accepts more (trailing NULs, other signs per culture).
    private static bool TryParseInt32(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        int i = 0;
        int end = s.Length;
        while (i < end && IsWhite(s[i])) i++;
        while (end > i && IsWhite(s[end - 1])) end--;
        if (i == end) return false;
        bool negative = false;
        if (s[i] == '+' || s[i] == '-')
        {
            negative = s[i] == '-';
            i++;
        }
        if (i == end) return false;
        long magnitude = 0;
        for (; i < end; i++)
        {
            int digit = s[i] - '0';
            if ((uint)digit > 9) return false;
            magnitude = magnitude * 10 + digit;
            if (magnitude > 2147483648L) return false;
        }
        long signedValue = negative ? -magnitude : magnitude;
        if (signedValue > int.MaxValue) return false;
        value = (int)signedValue;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsWhite(char c) => c == ' ' || (c >= '\t' && c <= '\r');
}
