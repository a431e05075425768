using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Distance;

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
        // xf1 in the frame of xf2; the sine is negated before its product.
        FixDecimal dx = xf1.position.x - xf2.position.x;
        FixDecimal dy = xf1.position.y - xf2.position.y;
        FixDecimal sin1 = xf1.rotation.sin, cos1 = xf1.rotation.cos;
        FixDecimal sin2 = xf2.rotation.sin, cos2 = xf2.rotation.cos;
        FixDecimal px = cos2 * dx + sin2 * dy;
        FixDecimal py = (-sin2) * dx + cos2 * dy;
        FixDecimal qs = cos2 * sin1 - sin2 * cos1;
        FixDecimal qc = cos2 * cos1 + sin2 * sin1;

        int count1 = poly1.VerticeCount;
        int count2 = poly2.VerticeCount;
        FixVector2[] n1s = poly1.Normals;
        FixVector2[] v1s = poly1.Vertices;
        FixVector2[] v2s = poly2.Vertices;

        FixDecimal maxSeparation = FixDecimal.MinValue;
        int bestIndex = 0;
        for (int i = 0; i < count1; i++)
        {
            FixDecimal fnx = n1s[i].x, fny = n1s[i].y;
            FixDecimal fpx = v1s[i].x, fpy = v1s[i].y;
            FixDecimal nx = qc * fnx - qs * fny;
            FixDecimal ny = qs * fnx + qc * fny;
            FixDecimal pxi = (qc * fpx - qs * fpy) + px;
            FixDecimal pyi = (qs * fpx + qc * fpy) + py;

            FixDecimal si = FixDecimal.MaxValue;
            for (int j = 0; j < count2; j++)
            {
                FixDecimal sij = nx * (v2s[j].x - pxi) + ny * (v2s[j].y - pyi);
                if (sij < si)
                {
                    si = sij;
                }
            }

            if (si > maxSeparation)
            {
                maxSeparation = si;
                bestIndex = i;
            }
        }

        edgeIndex = bestIndex;
        return maxSeparation;
    }

    /// <summary>The edge of poly2 most anti-parallel to face edge1 of poly1, as two clip vertices in world space.</summary>
    public static void FindIncidentEdge(Span<ClipVertex> c, Shape_Polygon poly1, ref VurnTransform xf1, int edge1, Shape_Polygon poly2, ref VurnTransform xf2)
    {
        FixVector2 refNormal = poly1.Normals[edge1];
        FixDecimal sin1 = xf1.rotation.sin, cos1 = xf1.rotation.cos;
        FixDecimal sin2 = xf2.rotation.sin, cos2 = xf2.rotation.cos;
        FixDecimal wx = cos1 * refNormal.x - sin1 * refNormal.y;
        FixDecimal wy = sin1 * refNormal.x + cos1 * refNormal.y;
        var m = new FixVector2(cos2 * wx + sin2 * wy, (-sin2) * wx + cos2 * wy);

        int count2 = poly2.VerticeCount;
        FixVector2[] vertices2 = poly2.Vertices;
        FixVector2[] normals2 = poly2.Normals;

        int index = 0;
        FixDecimal minDot = FixDecimal.MaxValue;
        for (int i = 0; i < count2; i++)
        {
            FixDecimal dot = FixVector2.Dot(m, normals2[i]);
            if (dot < minDot)
            {
                minDot = dot;
                index = i;
            }
        }

        int i1 = index;
        int i2 = i1 + 1 < count2 ? i1 + 1 : 0;

        ref ClipVertex c0 = ref c[0];
        c0.Vector = FixMath.Mul(in xf2, vertices2[i1]);
        c0.Tag.Feature.IndexA = (byte)edge1;
        c0.Tag.Feature.IndexB = (byte)i1;
        c0.Tag.Feature.TypeA = FeatureType.Face;
        c0.Tag.Feature.TypeB = FeatureType.Vertex;

        ref ClipVertex c1 = ref c[1];
        c1.Vector = FixMath.Mul(in xf2, vertices2[i2]);
        c1.Tag.Feature.IndexA = (byte)edge1;
        c1.Tag.Feature.IndexB = (byte)i2;
        c1.Tag.Feature.TypeA = FeatureType.Face;
        c1.Tag.Feature.TypeB = FeatureType.Vertex;
    }

    /// <summary>Keeps the part of the segment vIn behind the line normal·x = offset; returns 0, 1 or 2 points.</summary>
    public static int ClipSegmentToLine(Span<ClipVertex> vOut, Span<ClipVertex> vIn, ref FixVector2 normal, FixDecimal offset, int vertexIndexA)
    {
        int count = 0;
        FixDecimal distance0 = FixVector2.Dot(normal, vIn[0].Vector) - offset;
        FixDecimal distance1 = FixVector2.Dot(normal, vIn[1].Vector) - offset;

        if (distance0 <= FixDecimal.Zero)
        {
            vOut[count++] = vIn[0];
        }

        if (distance1 <= FixDecimal.Zero)
        {
            vOut[count++] = vIn[1];
        }

        // The rounded product decides: distances of opposite sign whose product rounds to zero add no point.
        if (distance0 * distance1 < FixDecimal.Zero)
        {
            FixDecimal interp = distance0 / (distance0 - distance1);
            ref ClipVertex cv = ref vOut[count];
            cv.Vector = vIn[0].Vector + interp * (vIn[1].Vector - vIn[0].Vector);
            cv.Tag.Feature.IndexA = (byte)vertexIndexA;
            cv.Tag.Feature.IndexB = vIn[0].Tag.Feature.IndexB;
            cv.Tag.Feature.TypeA = FeatureType.Vertex;
            cv.Tag.Feature.TypeB = FeatureType.Face;
            count++;
        }

        return count;
    }

    public static void CollidePolygons(ref CollisionInfo manifold, Shape_Polygon polyA, ref VurnTransform xfA, Shape_Polygon polyB, ref VurnTransform xfB)
    {
        manifold.m_pointCount = 0;
        FixDecimal totalRadius = polyA.Radius + polyB.Radius;

        FixDecimal separationA = FindMaxSeparation(out int edgeA, polyA, ref xfA, polyB, ref xfB);
        if (separationA > totalRadius)
        {
            return;
        }

        FixDecimal separationB = FindMaxSeparation(out int edgeB, polyB, ref xfB, polyA, ref xfA);
        if (separationB > totalRadius)
        {
            return;
        }

        // Prefer A's face unless B's is clearly better, so the reference face does not flicker between steps.
        FixDecimal k = Settings.LinearSlop / FixDecimal.Ten;
        bool flip = separationB > separationA + k;
        Shape_Polygon poly1 = flip ? polyB : polyA;
        Shape_Polygon poly2 = flip ? polyA : polyB;
        ref VurnTransform xf1 = ref flip ? ref xfB : ref xfA;
        ref VurnTransform xf2 = ref flip ? ref xfA : ref xfB;
        int edge1 = flip ? edgeB : edgeA;
        manifold.m_collisionType = flip ? CollisionTypeEnum.PolygonB : CollisionTypeEnum.PolygonA;

        Span<ClipVertex> incidentEdge = stackalloc ClipVertex[2];
        FindIncidentEdge(incidentEdge, poly1, ref xf1, edge1, poly2, ref xf2);

        int count1 = poly1.VerticeCount;
        FixVector2[] vertices1 = poly1.Vertices;
        int iv1 = edge1;
        int iv2 = edge1 + 1 < count1 ? edge1 + 1 : 0;
        FixVector2 v11 = vertices1[iv1];
        FixVector2 v12 = vertices1[iv2];

        FixVector2 localTangent = v12 - v11;
        localTangent.Normalize();
        FixVector2 localNormal = FixMath.Cross(in localTangent, FixDecimal.One);
        FixVector2 planePoint = (v11 + v12) / FixDecimal.Two;

        FixVector2 tangent = FixMath.Mul(in xf1.rotation, localTangent);
        FixVector2 normal = FixMath.Cross(in tangent, FixDecimal.One);
        v11 = FixMath.Mul(in xf1, v11);
        v12 = FixMath.Mul(in xf1, v12);

        FixDecimal frontOffset = FixVector2.Dot(normal, v11);
        FixDecimal sideOffset1 = (-FixVector2.Dot(tangent, v11)) + totalRadius;
        FixDecimal sideOffset2 = FixVector2.Dot(tangent, v12) + totalRadius;

        Span<ClipVertex> clipPoints1 = stackalloc ClipVertex[2];
        Span<ClipVertex> clipPoints2 = stackalloc ClipVertex[2];
        FixVector2 negTangent = -tangent;
        if (ClipSegmentToLine(clipPoints1, incidentEdge, ref negTangent, sideOffset1, iv1) < 2)
        {
            return;
        }

        if (ClipSegmentToLine(clipPoints2, clipPoints1, ref tangent, sideOffset2, iv2) < 2)
        {
            return;
        }

        manifold.m_localNormal = localNormal;
        manifold.m_localPoint = planePoint;

        int pointCount = 0;
        for (int i = 0; i < 2; i++)
        {
            FixDecimal separation = FixVector2.Dot(normal, clipPoints2[i].Vector) - frontOffset;
            if (separation <= totalRadius)
            {
                ref CollisionPoint cp = ref manifold.m_points[pointCount];
                cp.m_localPoint_Secondary = FixMath.MulT(in xf2, clipPoints2[i].Vector);
                Feature feature = clipPoints2[i].Tag.Feature;
                if (flip)
                {
                    // Tags always name A's feature first, whichever shape owns the reference face.
                    (feature.IndexA, feature.IndexB) = (feature.IndexB, feature.IndexA);
                    (feature.TypeA, feature.TypeB) = (feature.TypeB, feature.TypeA);
                }

                cp.Tag.Feature = feature;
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
