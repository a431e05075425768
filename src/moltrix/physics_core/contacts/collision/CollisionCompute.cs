using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Distance;
using static Kelto.FixedNumber.FixRaw;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>
/// Narrow phase: local manifolds of circle and polygon pairs, and the box and shape overlap tests.
/// The order of every product and negation below fixes the rounding, and so the bits on every device.
/// </summary>
public static class CollisionCompute
{
    public static void CollideCircles(ref CollisionInfo manifold, Shape_Circle circleA, ref VurnTransform xfA, Shape_Circle circleB, ref VurnTransform xfB)
    {
        manifold.m_pointCount = 0;
        FixVector2 centerA = circleA.CircleCenter;
        FixVector2 centerB = circleB.CircleCenter;
        FixVector2 pA = FixMath.Mul(in xfA, centerA);
        FixVector2 pB = FixMath.Mul(in xfB, centerB);
        FixVector2 d = pB - pA;
        FixDecimal distSqr = FixVector2.Dot(d, d);
        FixDecimal radius = circleA.Radius + circleB.Radius;

        // Touching at exactly the summed radius still counts.
        if (distSqr > radius * radius)
        {
            return;
        }

        manifold.m_collisionType = CollisionTypeEnum.Circles;
        manifold.m_localPoint = centerA;
        manifold.m_localNormal = FixVector2.zero;
        manifold.m_pointCount = 1;
        ref CollisionPoint point = ref manifold.m_points[0];
        point.m_localPoint_Secondary = centerB;
        point.Tag.UniqueID = 0;
    }

    public static void CollidePolygonAndCircle(ref CollisionInfo manifold, Shape_Polygon polygonA, ref VurnTransform xfA, Shape_Circle circleB, ref VurnTransform xfB)
    {
        manifold.m_pointCount = 0;
        FixVector2 circleCenter = circleB.CircleCenter;
        FixVector2 c = FixMath.Mul(in xfB, circleCenter);
        FixVector2 cLocal = FixMath.MulT(in xfA, c);

        FixDecimal radius = polygonA.Radius + circleB.Radius;
        FixDecimal separation = FixDecimal.MinValue;
        int normalIndex = 0;
        int vertexCount = polygonA.VerticeCount;
        FixVector2[] vertices = polygonA.Vertices;
        FixVector2[] normals = polygonA.Normals;

        for (int i = 0; i < vertexCount; i++)
        {
            FixDecimal s = FixVector2.Dot(normals[i], cLocal - vertices[i]);
            if (s > radius)
            {
                return;
            }

            // Strictly greater: the first of equal maxima wins.
            if (s > separation)
            {
                separation = s;
                normalIndex = i;
            }
        }

        FixVector2 vertexA = vertices[normalIndex];
        FixVector2 vertexB = normalIndex + 1 < vertexCount ? vertices[normalIndex + 1] : vertices[0];

        if (separation < Settings.Epsilon)
        {
            // Centre inside the polygon.
            manifold.m_pointCount = 1;
            manifold.m_collisionType = CollisionTypeEnum.PolygonA;
            manifold.m_localNormal = normals[normalIndex];
            manifold.m_localPoint = (vertexA + vertexB) / FixDecimal.Two;
            SetCirclePoint(ref manifold, circleCenter);
            return;
        }

        FixDecimal u1 = FixVector2.Dot(cLocal - vertexA, vertexB - vertexA);
        FixDecimal u2 = FixVector2.Dot(cLocal - vertexB, vertexA - vertexB);
        if (u1 <= FixDecimal.Zero)
        {
            if (FixVector2.DistanceSquared(cLocal, vertexA) > radius * radius)
            {
                return;
            }

            manifold.m_pointCount = 1;
            manifold.m_collisionType = CollisionTypeEnum.PolygonA;
            manifold.m_localNormal = cLocal - vertexA;
            manifold.m_localNormal.Normalize();
            manifold.m_localPoint = vertexA;
        }
        else if (u2 <= FixDecimal.Zero)
        {
            if (FixVector2.DistanceSquared(cLocal, vertexB) > radius * radius)
            {
                return;
            }

            manifold.m_pointCount = 1;
            manifold.m_collisionType = CollisionTypeEnum.PolygonA;
            manifold.m_localNormal = cLocal - vertexB;
            manifold.m_localNormal.Normalize();
            manifold.m_localPoint = vertexB;
        }
        else
        {
            FixVector2 faceCenter = (vertexA + vertexB) / FixDecimal.Two;
            if (FixVector2.Dot(cLocal - faceCenter, normals[normalIndex]) > radius)
            {
                return;
            }

            manifold.m_pointCount = 1;
            manifold.m_collisionType = CollisionTypeEnum.PolygonA;
            manifold.m_localNormal = normals[normalIndex];
            manifold.m_localPoint = faceCenter;
        }

        SetCirclePoint(ref manifold, circleCenter);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetCirclePoint(ref CollisionInfo manifold, FixVector2 circleCenter)
    {
        ref CollisionPoint point = ref manifold.m_points[0];
        point.m_localPoint_Secondary = circleCenter;
        point.Tag.UniqueID = 0;
    }

    /// <summary>The largest separation of poly2 along the face normals of poly1; edgeIndex is that face.</summary>
    public static FixDecimal FindMaxSeparation(out int edgeIndex, Shape_Polygon poly1, ref VurnTransform xf1, Shape_Polygon poly2, ref VurnTransform xf2)
    {
        var raw1 = new RawTransform(in xf1);
        var raw2 = new RawTransform(in xf2);
        RelativeRotation(in raw1, in raw2, out long qs, out long qc);
        return new FixDecimal(MaxSeparation(out edgeIndex, poly1, in raw1, poly2, in raw2, qs, qc));
    }

    /// <summary>
    /// The rotation of xf1 in the frame of xf2. Swapping the frames gives (−qs, qc) exactly: each product of two
    /// values is the same number in either order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RelativeRotation(in RawTransform xf1, in RawTransform xf2, out long qs, out long qc)
    {
        qs = Mul(xf2.Cos, xf1.Sin) - Mul(xf2.Sin, xf1.Cos);
        qc = Mul(xf2.Cos, xf1.Cos) + Mul(xf2.Sin, xf1.Sin);
    }

    private static long MaxSeparation(out int edgeIndex, Shape_Polygon poly1, in RawTransform xf1, Shape_Polygon poly2, in RawTransform xf2, long qs, long qc)
    {
        // xf1's origin in the frame of xf2.
        xf2.ApplyT(xf1.Px, xf1.Py, out long px, out long py);

        bool box2 = poly2.IsUpright;
        long maxSeparation = long.MinValue;
        int bestIndex = 0;
        if (poly1.IsUpright && HasAxisNormals(poly1))
        {
            // The faces of an upright box: its normals are the unit axes, whose products are exact without a
            // multiplication (Mul(a, 0) = 0, Mul(a, One) = a within 48 bits, Mul(a, −One) = −a as negation gives it),
            // and its corners share coordinates, so each product of one coordinate is taken once.
            FixVector2[] v1s = poly1.Vertices;
            long x0 = v1s[0].x.m_raw, x1 = v1s[1].x.m_raw, y0 = v1s[0].y.m_raw, y2 = v1s[2].y.m_raw;
            long cX0 = Mul(qc, x0), cX1 = Mul(qc, x1), sY0 = Mul(qs, y0), sY2 = Mul(qs, y2);
            long sX0 = Mul(qs, x0), sX1 = Mul(qs, x1), cY0 = Mul(qc, y0), cY2 = Mul(qc, y2);
            long qcOne = Low48(qc);
            long qsOne = Low48(qs);
            Face(0, -Neg(qs), Neg(qc), (cX0 - sY0) + px, (sX0 + cY0) + py, poly2, box2, ref maxSeparation, ref bestIndex);
            Face(1, qcOne, qsOne, (cX1 - sY0) + px, (sX1 + cY0) + py, poly2, box2, ref maxSeparation, ref bestIndex);
            Face(2, -qsOne, qcOne, (cX1 - sY2) + px, (sX1 + cY2) + py, poly2, box2, ref maxSeparation, ref bestIndex);
            Face(3, Neg(qc), Neg(qs), (cX0 - sY2) + px, (sX0 + cY2) + py, poly2, box2, ref maxSeparation, ref bestIndex);
        }
        else
        {
            int count1 = poly1.VerticeCount;
            FixVector2[] n1s = poly1.Normals;
            FixVector2[] v1s = poly1.Vertices;
            for (int i = 0; i < count1; i++)
            {
                long fnx = n1s[i].x.m_raw, fny = n1s[i].y.m_raw;
                long fpx = v1s[i].x.m_raw, fpy = v1s[i].y.m_raw;
                long nx = Mul(qc, fnx) - Mul(qs, fny);
                long ny = Mul(qs, fnx) + Mul(qc, fny);
                long pxi = (Mul(qc, fpx) - Mul(qs, fpy)) + px;
                long pyi = (Mul(qs, fpx) + Mul(qc, fpy)) + py;
                Face(i, nx, ny, pxi, pyi, poly2, box2, ref maxSeparation, ref bestIndex);
            }
        }

        edgeIndex = bestIndex;
        return maxSeparation;
    }

    /// <summary>
    /// Face i of poly1, as normal n and point p in poly2's frame: poly2's deepest vertex below it, kept when deeper
    /// than the faces before (strictly greater: the first of equal maxima wins).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Face(int i, long nx, long ny, long pxi, long pyi, Shape_Polygon poly2, bool box2, ref long maxSeparation, ref int bestIndex)
    {
        FixVector2[] v2s = poly2.Vertices;
        long si;
        if (box2)
        {
            // An upright box shares each x between two corners and each y between two: the products of one
            // coordinate are the same numbers, so each is taken once; the smallest sum of an x term and a y term is
            // the deepest corner, since every pairing is a corner.
            long left = Mul(nx, v2s[0].x.m_raw - pxi);
            long right = Mul(nx, v2s[1].x.m_raw - pxi);
            long bottom = Mul(ny, v2s[0].y.m_raw - pyi);
            long top = Mul(ny, v2s[2].y.m_raw - pyi);
            si = (left < right ? left : right) + (bottom < top ? bottom : top);
        }
        else
        {
            si = long.MaxValue;
            for (int j = 0; j < poly2.VerticeCount; j++)
            {
                long sij = Mul(nx, v2s[j].x.m_raw - pxi) + Mul(ny, v2s[j].y.m_raw - pyi);
                if (sij < si) si = sij;
            }
        }

        if (si > maxSeparation)
        {
            maxSeparation = si;
            bestIndex = i;
        }
    }

    /// <summary>The face normals of <see cref="Shape_Polygon.SetAsBox(FixDecimal, FixDecimal)"/>: down, right, up, left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HasAxisNormals(Shape_Polygon poly)
    {
        FixVector2[] n = poly.Normals;
        return n[0].x.m_raw == 0 && n[0].y.m_raw == -One
            && n[1].x.m_raw == One && n[1].y.m_raw == 0
            && n[2].x.m_raw == 0 && n[2].y.m_raw == One
            && n[3].x.m_raw == -One && n[3].y.m_raw == 0;
    }

    /// <summary>The edge of poly2 most anti-parallel to face edge1 of poly1, as two clip vertices in world space.</summary>
    public static void FindIncidentEdge(Span<ClipVertex> c, Shape_Polygon poly1, ref VurnTransform xf1, int edge1, Shape_Polygon poly2, ref VurnTransform xf2)
    {
        IncidentEdge(poly1, new RawTransform(in xf1), edge1, poly2, new RawTransform(in xf2), out ClipPair edge);
        edge.CopyTo(c, 2);
    }

    private static void IncidentEdge(Shape_Polygon poly1, in RawTransform xf1, int edge1, Shape_Polygon poly2, in RawTransform xf2, out ClipPair c)
    {
        ref FixVector2 refNormal = ref poly1.Normals[edge1];
        xf1.Rotate(refNormal.x.m_raw, refNormal.y.m_raw, out long wx, out long wy);
        xf2.RotateT(wx, wy, out long mx, out long my);

        int count2 = poly2.VerticeCount;
        FixVector2[] vertices2 = poly2.Vertices;
        FixVector2[] normals2 = poly2.Normals;

        int index = 0;
        long minDot = long.MaxValue;
        for (int i = 0; i < count2; i++)
        {
            long dot = Mul(my, normals2[i].y.m_raw) + Mul(mx, normals2[i].x.m_raw);
            if (dot < minDot)
            {
                minDot = dot;
                index = i;
            }
        }

        int i1 = index;
        int i2 = i1 + 1 < count2 ? i1 + 1 : 0;
        c = default;
        xf2.Apply(vertices2[i1].x.m_raw, vertices2[i1].y.m_raw, out c.X0, out c.Y0);
        c.Id0 = ClipPair.Tag(edge1, i1, FeatureType.Face, FeatureType.Vertex);
        xf2.Apply(vertices2[i2].x.m_raw, vertices2[i2].y.m_raw, out c.X1, out c.Y1);
        c.Id1 = ClipPair.Tag(edge1, i2, FeatureType.Face, FeatureType.Vertex);
    }

    /// <summary>Keeps the part of the segment vIn behind the line normal·x = offset; returns 0, 1 or 2 points.</summary>
    public static int ClipSegmentToLine(Span<ClipVertex> vOut, Span<ClipVertex> vIn, ref FixVector2 normal, FixDecimal offset, int vertexIndexA)
    {
        var input = new ClipPair(vIn);
        int count = Clip(ref input, normal.x.m_raw, normal.y.m_raw, offset.m_raw, vertexIndexA, out ClipPair output);
        output.CopyTo(vOut, count);
        return count;
    }

    private static int Clip(ref ClipPair vIn, long nx, long ny, long offset, int vertexIndexA, out ClipPair vOut)
    {
        vOut = default;
        int count = 0;
        long distance0 = Mul(ny, vIn.Y0) + Mul(nx, vIn.X0) - offset;
        long distance1 = Mul(ny, vIn.Y1) + Mul(nx, vIn.X1) - offset;

        if (distance0 <= 0) vOut.Set(count++, vIn.X0, vIn.Y0, vIn.Id0);
        if (distance1 <= 0) vOut.Set(count++, vIn.X1, vIn.Y1, vIn.Id1);

        // The rounded product decides: distances of opposite sign whose product rounds to zero add no point.
        if (Mul(distance0, distance1) < 0)
        {
            long interp = Div(distance0, distance0 - distance1);
            vOut.Set(count++,
                vIn.X0 + Mul(interp, vIn.X1 - vIn.X0),
                vIn.Y0 + Mul(interp, vIn.Y1 - vIn.Y0),
                ClipPair.Tag(vertexIndexA, (int)((vIn.Id0 >> 8) & 0xFF), FeatureType.Vertex, FeatureType.Face));
        }

        return count;
    }

    public static void CollidePolygons(ref CollisionInfo manifold, Shape_Polygon polyA, ref VurnTransform xfA, Shape_Polygon polyB, ref VurnTransform xfB)
    {
        manifold.m_pointCount = 0;
        long totalRadius = polyA.Radius.m_raw + polyB.Radius.m_raw;
        var rawA = new RawTransform(in xfA);
        var rawB = new RawTransform(in xfB);

        RelativeRotation(in rawA, in rawB, out long qs, out long qc);
        long separationA = MaxSeparation(out int edgeA, polyA, in rawA, polyB, in rawB, qs, qc);
        if (separationA > totalRadius)
        {
            return;
        }

        long separationB = MaxSeparation(out int edgeB, polyB, in rawB, polyA, in rawA, -qs, qc);
        if (separationB > totalRadius)
        {
            return;
        }

        // Prefer A's face unless B's is clearly better, so the reference face does not flicker between steps.
        long k = Div(Settings.LinearSlop.m_raw, FixDecimal.Ten.m_raw);
        bool flip = separationB > separationA + k;
        Shape_Polygon poly1 = flip ? polyB : polyA;
        Shape_Polygon poly2 = flip ? polyA : polyB;
        ref RawTransform xf1 = ref flip ? ref rawB : ref rawA;
        ref RawTransform xf2 = ref flip ? ref rawA : ref rawB;
        int edge1 = flip ? edgeB : edgeA;
        manifold.m_collisionType = flip ? CollisionTypeEnum.PolygonB : CollisionTypeEnum.PolygonA;

        IncidentEdge(poly1, in xf1, edge1, poly2, in xf2, out ClipPair incidentEdge);

        int count1 = poly1.VerticeCount;
        FixVector2[] vertices1 = poly1.Vertices;
        int iv1 = edge1;
        int iv2 = edge1 + 1 < count1 ? edge1 + 1 : 0;
        long v11x = vertices1[iv1].x.m_raw, v11y = vertices1[iv1].y.m_raw;
        long v12x = vertices1[iv2].x.m_raw, v12y = vertices1[iv2].y.m_raw;

        poly1.GetEdgeTangent(edge1, out long localTangentX, out long localTangentY);
        // Cross(tangent, 1) = (1 × t.y, (−1) × t.x): a product with One keeps the low 48 bits, one with −One is
        // the negation.
        long localNormalX = Low48(localTangentY);
        long localNormalY = Neg(localTangentX);
        long planePointX = Div(v11x + v12x, 2 * One);
        long planePointY = Div(v11y + v12y, 2 * One);

        xf1.Rotate(localTangentX, localTangentY, out long tangentX, out long tangentY);
        long normalX = Low48(tangentY);
        long normalY = Neg(tangentX);
        xf1.Apply(v11x, v11y, out long w11x, out long w11y);
        xf1.Apply(v12x, v12y, out long w12x, out long w12y);

        long frontOffset = Mul(normalY, w11y) + Mul(normalX, w11x);
        long sideOffset1 = Neg(Mul(tangentY, w11y) + Mul(tangentX, w11x)) + totalRadius;
        long sideOffset2 = Mul(tangentY, w12y) + Mul(tangentX, w12x) + totalRadius;

        if (Clip(ref incidentEdge, Neg(tangentX), Neg(tangentY), sideOffset1, iv1, out ClipPair clipPoints1) < 2)
        {
            return;
        }

        if (Clip(ref clipPoints1, tangentX, tangentY, sideOffset2, iv2, out ClipPair clipPoints2) < 2)
        {
            return;
        }

        manifold.m_localNormal = Vector(localNormalX, localNormalY);
        manifold.m_localPoint = Vector(planePointX, planePointY);

        int pointCount = 0;
        for (int i = 0; i < 2; i++)
        {
            clipPoints2.Get(i, out long x, out long y, out uint id);
            long separation = Mul(normalY, y) + Mul(normalX, x) - frontOffset;
            if (separation <= totalRadius)
            {
                ref CollisionPoint cp = ref manifold.m_points[pointCount];
                xf2.ApplyT(x, y, out long localX, out long localY);
                cp.m_localPoint_Secondary = Vector(localX, localY);
                // Tags always name A's feature first, whichever shape owns the reference face.
                cp.Tag.Feature = flip ? ClipPair.Feature(id).Swapped() : ClipPair.Feature(id);
                pointCount++;
            }
        }

        manifold.m_pointCount = pointCount;
    }

    /// <summary>Box overlap; boxes that only touch overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TestOverlap(ref BoundBox a, in BoundBox b)
    {
        if (b.LowerBound.x - a.UpperBound.x > FixDecimal.Zero)
        {
            return false;
        }

        if (b.LowerBound.y - a.UpperBound.y > FixDecimal.Zero)
        {
            return false;
        }

        if (a.LowerBound.x - b.UpperBound.x > FixDecimal.Zero)
        {
            return false;
        }

        if (a.LowerBound.y - b.UpperBound.y > FixDecimal.Zero)
        {
            return false;
        }

        return true;
    }

    /// <summary>Shapes closer than ten raw steps, skin radii included, overlap.</summary>
    public static bool TestOverlap(BaseShape _shapeA, int _proxyIndexA, BaseShape _shapeB, int _proxyIndexB, ref VurnTransform _xfA, ref VurnTransform _xfB)
    {
        DistanceInput input = default;
        input.DisProxyA.Set(_shapeA, _proxyIndexA);
        input.DisProxyB.Set(_shapeB, _proxyIndexB);
        input.TransformA = _xfA;
        input.TransformB = _xfB;
        input.UseRadii = true;

        SimplexCache cache = default;
        DistanceOutput output = default;
        DistanceAlgorithm.Distance(ref output, ref cache, ref input);
        return output.Distance < FixDecimal.Ten * Settings.Epsilon;
    }
}
