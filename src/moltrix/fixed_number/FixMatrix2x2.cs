namespace Kelto.FixedNumber;

/// <summary>2x2 matrix of two columns: (row 1, column 1) is Ex.x, (row 2, column 1) Ex.y, (row 1, column 2) Ey.x.</summary>
public struct FixMatrix2x2
{
    public FixVector2 Ex;
    public FixVector2 Ey;

    public FixMatrix2x2(in FixVector2 c1, in FixVector2 c2)
    {
        Ex = c1;
        Ey = c2;
    }

    public void SetZero()
    {
        Ex.x = FixDecimal.Zero;
        Ey.x = FixDecimal.Zero;
        Ex.y = FixDecimal.Zero;
        Ey.y = FixDecimal.Zero;
    }

    /// <summary>The inverse; the zero matrix when the determinant is 0.</summary>
    public readonly FixMatrix2x2 GetInverseMatrix()
    {
        FixDecimal a11 = Ex.x, a21 = Ex.y, a12 = Ey.x, a22 = Ey.y;
        FixDecimal det = InverseDeterminant(a11, a21, a12, a22);
        FixMatrix2x2 result = default;
        result.Ex.x = a22 * det;
        result.Ex.y = a21 * (-det);
        result.Ey.x = a12 * (-det);
        result.Ey.y = a11 * det;
        return result;
    }

    /// <summary>Solves this * x = b; (0, 0) for a singular matrix.</summary>
    public readonly FixVector2 Solve(in FixVector2 b)
    {
        FixDecimal a11 = Ex.x, a21 = Ex.y, a12 = Ey.x, a22 = Ey.y;
        FixDecimal det = InverseDeterminant(a11, a21, a12, a22);
        return new FixVector2(det * (a22 * b.x - a12 * b.y), det * (a11 * b.y - a21 * b.x));
    }

    // 1/det, or 0 for a singular matrix (the quotient by zero already yields 0, but 1/0 is kept out explicitly).
    private static FixDecimal InverseDeterminant(FixDecimal a11, FixDecimal a21, FixDecimal a12, FixDecimal a22)
    {
        FixDecimal det = a11 * a22 - a21 * a12;
        if (det.m_raw != 0) det = FixDecimal.One / det;
        return det;
    }

    public static FixMatrix2x2 operator +(in FixMatrix2x2 A, in FixMatrix2x2 B)
        => new FixMatrix2x2(A.Ex + B.Ex, A.Ey + B.Ey);
}
