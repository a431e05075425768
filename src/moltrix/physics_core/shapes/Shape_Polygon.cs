using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;

using static Kelto.FixedNumber.FixRaw;

namespace Kelto.Moltrix.Core.Shape;

/// <summary>A convex polygon (in practice a box) with counter-clockwise vertices and a skin radius.</summary>
public sealed class Shape_Polygon : BaseShape
{
    public readonly FixVector2[] Vertices;

    public readonly FixVector2[] Normals;

    public FixVector2 Centroid;

    public Shape_Polygon()
        : base(ShapeTypeEnum.Polygon)
    {
        Radius = Settings.PolygonRadius;
        VerticeCount = 0;
        Vertices = new FixVector2[Settings.MaxPolygonVertices];
        Normals = new FixVector2[Settings.MaxPolygonVertices];
        for (int i = 0; i < Settings.MaxPolygonVertices; i++)
        {
            Vertices[i] = FixVector2.zero;
            Normals[i] = FixVector2.zero;
        }

        Centroid = FixVector2.zero;
    }

    public int VerticeCount { get; private set; }

    /// <summary>Four corners counter-clockwise from the lower left of an axis-aligned box in the shape's frame.</summary>
    internal bool IsUpright
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            FixVector2[] v = Vertices;
            return VerticeCount == 4
                && v[0].x.m_raw == v[3].x.m_raw && v[1].x.m_raw == v[2].x.m_raw
                && v[0].y.m_raw == v[1].y.m_raw && v[2].y.m_raw == v[3].y.m_raw;
        }
    }

    // The unit tangent of each edge as last computed, with the two vertices it came from: the vertex arrays are open
    // to writes, so an entry counts only while its edge still has those vertices.
    private readonly EdgeTangent[] _tangents = new EdgeTangent[Settings.MaxPolygonVertices];

    /// <summary>
    /// The edge from vertex <paramref name="edge"/> to the next one (vertex 0 after the last), normalised with
    /// <see cref="FixVector2.Normalize"/> as a fresh vector; computed once per edge and kept.
    /// </summary>
    internal void GetEdgeTangent(int edge, out long tx, out long ty)
    {
        ref FixVector2 v1 = ref Vertices[edge];
        ref FixVector2 v2 = ref Vertices[edge + 1 < VerticeCount ? edge + 1 : 0];
        long x1 = v1.x.m_raw, y1 = v1.y.m_raw, x2 = v2.x.m_raw, y2 = v2.y.m_raw;
        ref EdgeTangent kept = ref _tangents[edge];
        if (!kept.Valid || kept.X1 != x1 || kept.Y1 != y1 || kept.X2 != x2 || kept.Y2 != y2)
        {
            long dx = x2 - x1;
            long dy = y2 - y1;
            FixRaw.Normalize(ref dx, ref dy);
            kept = new EdgeTangent { X1 = x1, Y1 = y1, X2 = x2, Y2 = y2, Tx = dx, Ty = dy, Valid = true };
        }

        tx = kept.Tx;
        ty = kept.Ty;
    }

    /// <summary>An axis-aligned box of half-extents (hx, hy) about the origin; the skin radius is kept.</summary>
    public void SetAsBox(FixDecimal hx, FixDecimal hy)
    {
        VerticeCount = 4;
        Vertices[0] = new FixVector2(-hx, -hy);
        Vertices[1] = new FixVector2(hx, -hy);
        Vertices[2] = new FixVector2(hx, hy);
        Vertices[3] = new FixVector2(-hx, hy);
        Normals[0] = new FixVector2(FixDecimal.Zero, -FixDecimal.One);
        Normals[1] = new FixVector2(FixDecimal.One, FixDecimal.Zero);
        Normals[2] = new FixVector2(FixDecimal.Zero, FixDecimal.One);
        Normals[3] = new FixVector2(-FixDecimal.One, FixDecimal.Zero);
        Centroid = FixVector2.zero;
    }

    /// <summary>A box centred at <paramref name="center"/> and turned by <paramref name="radian"/>.</summary>
    public void SetAsBox(FixDecimal hx, FixDecimal hy, ref FixVector2 center, ref FixDecimal radian)
    {
        SetAsBox(hx, hy);
        Centroid = center;
        var xf = new VurnTransform(in center, in radian);
        for (int i = 0; i < VerticeCount; i++)
        {
            Vertices[i] = FixMath.Mul(in xf, Vertices[i]);
            Normals[i] = FixMath.Mul(in xf.rotation, Normals[i]);
        }
    }

    public override bool Raycast(out RaycastOutput output, ref RaycastInput input, ref VurnTransform transform, int proxyIndex)
    {
        output = default;
        FixVector2 p1 = FixMath.MulT(in transform.rotation, input.P1 - transform.position);
        FixVector2 p2 = FixMath.MulT(in transform.rotation, input.P2 - transform.position);
        FixVector2 d = p2 - p1;

        int count = VerticeCount;
        if (count <= 0)
        {
            return false;
        }

        FixDecimal lower = FixDecimal.Zero;
        FixDecimal upper = input.MaxFraction;
        int index = -1;
        FixVector2[] vertices = Vertices;
        FixVector2[] normals = Normals;
        for (int i = 0; i < count; i++)
        {
            FixDecimal numerator = FixVector2.Dot(normals[i], vertices[i] - p1);
            FixDecimal denominator = FixVector2.Dot(normals[i], d);
            if (denominator == FixDecimal.Zero)
            {
                // Parallel to this edge and outside it.
                if (numerator < FixDecimal.Zero)
                {
                    return false;
                }
            }
            else if (denominator < FixDecimal.Zero && numerator < lower * denominator)
            {
                lower = numerator / denominator;
                index = i;
            }
            else if (denominator > FixDecimal.Zero && numerator < upper * denominator)
            {
                upper = numerator / denominator;
            }

            if (upper < lower)
            {
                return false;
            }
        }

        // No entering edge: the ray starts inside.
        if (index < 0)
        {
            return false;
        }

        output.Normal = FixMath.Mul(in transform.rotation, normals[index]);
        output.Fraction = lower;
        return true;
    }

    public override BoundBox ComputeBoundBox(ref VurnTransform transform, int proxyIndex)
    {
        var xf = new RawTransform(in transform);
        FixVector2[] vertices = Vertices;
        long r = Radius.m_raw;
        if (IsUpright)
        {
            // The corners pair each of two x with each of two y, so each product of one coordinate is taken once,
            // and the extremes of x·cos − y·sin and x·sin + y·cos come from the extremes of their terms.
            long x0 = vertices[0].x.m_raw, x1 = vertices[1].x.m_raw, y0 = vertices[0].y.m_raw, y2 = vertices[2].y.m_raw;
            long cX0 = Mul(xf.Cos, x0), cX1 = Mul(xf.Cos, x1), sY0 = Mul(xf.Sin, y0), sY2 = Mul(xf.Sin, y2);
            long sX0 = Mul(xf.Sin, x0), sX1 = Mul(xf.Sin, x1), cY0 = Mul(xf.Cos, y0), cY2 = Mul(xf.Cos, y2);
            long minCX = cX0 < cX1 ? cX0 : cX1, maxCX = cX0 < cX1 ? cX1 : cX0;
            long minSY = sY0 < sY2 ? sY0 : sY2, maxSY = sY0 < sY2 ? sY2 : sY0;
            long minSX = sX0 < sX1 ? sX0 : sX1, maxSX = sX0 < sX1 ? sX1 : sX0;
            long minCY = cY0 < cY2 ? cY0 : cY2, maxCY = cY0 < cY2 ? cY2 : cY0;
            return new BoundBox(
                Vector(xf.Px + minCX - maxSY - r, xf.Py + minSX + minCY - r),
                Vector(xf.Px + maxCX - minSY + r, xf.Py + maxSX + maxCY + r));
        }

        xf.Apply(vertices[0].x.m_raw, vertices[0].y.m_raw, out long lowerX, out long lowerY);
        long upperX = lowerX;
        long upperY = lowerY;
        int count = VerticeCount;
        for (int i = 1; i < count; i++)
        {
            xf.Apply(vertices[i].x.m_raw, vertices[i].y.m_raw, out long x, out long y);
            lowerX = x < lowerX ? x : lowerX;
            lowerY = y < lowerY ? y : lowerY;
            upperX = x > upperX ? x : upperX;
            upperY = y > upperY ? y : upperY;
        }

        return new BoundBox(
            Vector(lowerX - r, lowerY - r),
            Vector(upperX + r, upperY + r));
    }

    public override void ComputeMass(out MassData massData, FixDecimal density)
    {
        FixVector2 center = FixVector2.zero;
        FixDecimal area = FixDecimal.Zero;
        FixDecimal inertia = FixDecimal.Zero;
        FixVector2[] vertices = Vertices;
        FixVector2 s = vertices[0];
        FixDecimal k = FixDecimal.One / new FixDecimal(3);
        FixDecimal four = new FixDecimal(4);

        int count = VerticeCount;
        for (int i = 0; i < count; i++)
        {
            FixVector2 e1 = vertices[i] - s;
            FixVector2 e2 = (i + 1 < count ? vertices[i + 1] : vertices[0]) - s;
            FixDecimal d = FixMath.Cross(in e1, in e2);
            FixDecimal triangleArea = d / FixDecimal.Two;
            area = area + triangleArea;

            center = center + (triangleArea * k) * (e1 + e2);

            FixDecimal ex1 = e1.x, ey1 = e1.y;
            FixDecimal ex2 = e2.x, ey2 = e2.y;
            FixDecimal sum = ey1 * ey1 + ex1 * ex1 + ex2 * ex1 + ex2 * ex2 + ey2 * ey1 + ey2 * ey2;
            inertia = inertia + ((d * k) * sum) / four;
        }

        massData.Mass = area * density;
        center = center * (FixDecimal.One / area);
        massData.Center = center + s;
        massData.RotationInertia = inertia * density
            + massData.Mass * (FixVector2.Dot(massData.Center, massData.Center) - FixVector2.Dot(center, center));
    }

    private struct EdgeTangent
    {
        public long X1;
        public long Y1;
        public long X2;
        public long Y2;
        public long Tx;
        public long Ty;
        public bool Valid;
    }
}
