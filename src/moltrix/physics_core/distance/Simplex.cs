/*
 * Holds the working state of a GJK search and reduces it to the vertex, edge or triangle nearest
 * the origin. A caller seeds it from a cache or fills slots itself, raises Count after writing
 * each new vertex, and then runs the solver that matches Count. The solvers set the weights and
 * may lower Count, and the closest point and witness points read those weights, so they are
 * meaningful only after solving. The final vertex indices and a size measure can be written back
 * to a cache to give the next search a warm start.
 */
using System.Diagnostics.CodeAnalysis;
using Kelto.FixedNumber;
using Kelto.Moltrix.Common;
using Kelto.Moltrix.Core.World.Distance;

namespace Kelto.Moltrix.Core.World;

/// <summary>The GJK simplex: up to three points of the Minkowski difference with their barycentric weights.</summary>
public struct Simplex
{
    public FixedArray3<SimplexVertex> Vertices;

    /// <summary>
    /// Live vertices fill slots 0 to Count − 1 and later slots hold stale data; the solvers move
    /// survivors forward to keep this true.
    /// </summary>
    public int Count;

    /// <summary>Starts from the cached simplex unless its size changed too much; else from vertex 0 of each proxy.</summary>
    public void ReadCache(ref SimplexCache cache, ref DistanceProxy proxyA, ref VurnTransform transformA, ref DistanceProxy proxyB, ref VurnTransform transformB)
    {
        Count = cache.Count;
        for (int i = 0; i < Count; i++)
        {
            ref SimplexVertex v = ref Vertices[i];
            v.IndexA = cache.IndexA[i];
            v.IndexB = cache.IndexB[i];
            v.Wa = FixMath.Mul(in transformA, proxyA.GetVertex(v.IndexA));
            v.Wb = FixMath.Mul(in transformB, proxyB.GetVertex(v.IndexB));
            v.W = v.Wb - v.Wa;
            // Weights are not cached, because they depend on the current transforms; a solver sets
            // them before a segment or triangle is read.
            v.A = FixDecimal.Zero;
        }

        if (Count >= 2)
        {
            FixDecimal metric1 = cache.Metric;
            FixDecimal metric2 = GetMetric();
            // A cached length of 4 is accepted while the new length lies between 2 and 8. The last
            // test also drops segments that have collapsed and triangles whose signed area is tiny
            // or negative.
            if (metric2 < metric1 / FixDecimal.Two || metric2 > FixDecimal.Two * metric1 || metric2 < Settings.Epsilon)
            {
                Count = 0;
            }
        }

        if (Count == 0)
        {
            ref SimplexVertex v = ref Vertices[0];
            v.IndexA = 0;
            v.IndexB = 0;
            v.Wa = FixMath.Mul(in transformA, proxyA.GetVertex(0));
            v.Wb = FixMath.Mul(in transformB, proxyB.GetVertex(0));
            v.W = v.Wb - v.Wa;
            v.A = FixDecimal.One;
            Count = 1;
        }
    }

    public void WriteCache(ref SimplexCache cache)
    {
        cache.Metric = GetMetric();
        cache.Count = (ushort)Count;
        for (int i = 0; i < Count; i++)
        {
            ref SimplexVertex v = ref Vertices[i];
            // Indices are kept as bytes, so the cache can represent vertex indices 0 to 255.
            cache.IndexA[i] = (byte)v.IndexA;
            cache.IndexB[i] = (byte)v.IndexB;
        }
    }

    public FixVector2 GetSearchDirection()
    {
        switch (Count)
        {
            case 1:
                return -Vertices.Value0.W;
            case 2:
            {
                FixVector2 w1 = Vertices.Value0.W;
                FixVector2 e12 = Vertices.Value1.W - w1;
                FixVector2 negW1 = -w1;
                // The sign tells on which side of the segment the origin lies. For w1 = (−1, −1)
                // and w2 = (1, −1), e12 is (2, 0) and the cross product is 2, so the direction is
                // (0, 2), up towards the origin. Its length is that of the segment, not the
                // distance to the origin, so callers may rely on the direction only.
                FixDecimal sgn = FixMath.Cross(in e12, in negW1);
                if (sgn > FixDecimal.Zero)
                {
                    // Origin left of e12.
                    return FixMath.Cross(FixDecimal.One, in e12);
                }

                return FixMath.Cross(in e12, FixDecimal.One);
            }

            default:
                return FixVector2.zero;
        }
    }

    public FixVector2 GetClosestPoint()
    {
        switch (Count)
        {
            case 1:
                return Vertices.Value0.W;
            case 2:
                return Vertices.Value0.A * Vertices.Value0.W + Vertices.Value1.A * Vertices.Value1.W;
            case 3:
                // A full triangle survives Solve3 only when it encloses the origin, so the closest
                // point is the origin itself.
                return FixVector2.zero;
            default:
                ThrowCount();
                return default;
        }
    }

    public void GetWitnessPoints(out FixVector2 pA, out FixVector2 pB)
    {
        ref SimplexVertex s1 = ref Vertices.Value0;
        ref SimplexVertex s2 = ref Vertices.Value1;
        ref SimplexVertex s3 = ref Vertices.Value2;
        switch (Count)
        {
            case 1:
                pA = s1.Wa;
                pB = s1.Wb;
                break;
            case 2:
                pA = s1.A * s1.Wa + s2.A * s2.Wa;
                pB = s1.A * s1.Wb + s2.A * s2.Wb;
                break;
            case 3:
                pA = s1.A * s1.Wa + s2.A * s2.Wa + s3.A * s3.Wa;
                // The weighted W is zero here, so both sums describe the same point; copying one
                // avoids a rounding difference and makes the measured distance zero.
                pB = pA;
                break;
            default:
                pA = FixVector2.zero;
                pB = FixVector2.zero;
                break;
        }
    }

    /// <summary>
    /// Segment length for two vertices and twice the signed area for three: (0, 0), (4, 0), (0, 3)
    /// gives 12, and the reverse winding −12. A single point has no size and yields zero.
    /// </summary>
    public FixDecimal GetMetric()
    {
        switch (Count)
        {
            case 2:
                return FixVector2.Distance(Vertices.Value0.W, Vertices.Value1.W);
            case 3:
            {
                FixVector2 e12 = Vertices.Value1.W - Vertices.Value0.W;
                FixVector2 e13 = Vertices.Value2.W - Vertices.Value0.W;
                return FixMath.Cross(in e12, in e13);
            }

            default:
                return FixDecimal.Zero;
        }
    }

    /// <summary>Reduces a segment to the part nearest the origin.</summary>
    public void Solve2()
    {
        ref SimplexVertex s1 = ref Vertices.Value0;
        ref SimplexVertex s2 = ref Vertices.Value1;
        FixVector2 w1 = s1.W;
        FixVector2 w2 = s2.W;
        FixVector2 e12 = w2 - w1;

        // This is the unscaled weight of w2. Zero or less means the origin projects at or before
        // w1, which also catches two coinciding points.
        FixDecimal d12_2 = -FixVector2.Dot(w1, e12);
        if (d12_2 <= FixDecimal.Zero)
        {
            s1.A = FixDecimal.One;
            Count = 1;
            return;
        }

        FixDecimal d12_1 = FixVector2.Dot(w2, e12);
        if (d12_1 <= FixDecimal.Zero)
        {
            s2.A = FixDecimal.One;
            Count = 1;
            // Copies the whole vertex through the reference into slot 0, including the weight,
            // which therefore has to be set first.
            s1 = s2;
            return;
        }

        // Both terms are positive here, so the divisor is too. For w1 = (−1, 2) and w2 = (3, 2)
        // they are 12 and 4, giving weights 0.75 and 0.25 and the closest point (0, 2).
        FixDecimal inv = FixDecimal.One / (d12_1 + d12_2);
        s1.A = inv * d12_1;
        s2.A = inv * d12_2;
        Count = 2;
    }

    /// <summary>Reduces a triangle to the vertex, edge or interior region that holds the origin's closest point.</summary>
    public void Solve3()
    {
        ref SimplexVertex s1 = ref Vertices.Value0;
        ref SimplexVertex s2 = ref Vertices.Value1;
        ref SimplexVertex s3 = ref Vertices.Value2;
        FixVector2 w1 = s1.W;
        FixVector2 w2 = s2.W;
        FixVector2 w3 = s3.W;

        FixVector2 e12 = w2 - w1;
        FixDecimal d12_1 = FixVector2.Dot(w2, e12);
        FixDecimal d12_2 = -FixVector2.Dot(w1, e12);

        FixVector2 e13 = w3 - w1;
        FixDecimal d13_1 = FixVector2.Dot(w3, e13);
        FixDecimal d13_2 = -FixVector2.Dot(w1, e13);

        FixVector2 e23 = w3 - w2;
        FixDecimal d23_1 = FixVector2.Dot(w3, e23);
        FixDecimal d23_2 = -FixVector2.Dot(w2, e23);

        // Multiplying each partial area by the full signed area makes the signs independent of
        // winding: a positive d123 value means the origin is on the inner side of the edge
        // opposite that vertex.
        FixDecimal k123 = FixMath.Cross(in e12, in e13);
        FixDecimal d123_1 = k123 * FixMath.Cross(in w2, in w3);
        FixDecimal d123_2 = k123 * FixMath.Cross(in w3, in w1);
        FixDecimal d123_3 = k123 * FixMath.Cross(in w1, in w2);

        FixDecimal zero = FixDecimal.Zero;
        if (d12_2 <= zero && d13_2 <= zero)
        {
            s1.A = FixDecimal.One;
            Count = 1;
            return;
        }

        // The origin projects inside edge 12 and lies on it or beyond it, away from w3. Accepting
        // zero sends an origin exactly on the edge to the edge case.
        if (d12_1 > zero && d12_2 > zero && d123_3 <= zero)
        {
            FixDecimal inv = FixDecimal.One / (d12_1 + d12_2);
            s1.A = inv * d12_1;
            s2.A = inv * d12_2;
            Count = 2;
            return;
        }

        if (d13_1 > zero && d13_2 > zero && d123_2 <= zero)
        {
            FixDecimal inv = FixDecimal.One / (d13_1 + d13_2);
            s1.A = inv * d13_1;
            s3.A = inv * d13_2;
            Count = 2;
            // Slot 2 is about to go stale, so w3 moves into the place of the dropped w2 to keep
            // the pair contiguous.
            s2 = s3;
            return;
        }

        if (d12_1 <= zero && d23_2 <= zero)
        {
            s2.A = FixDecimal.One;
            Count = 1;
            s1 = s2;
            return;
        }

        if (d13_1 <= zero && d23_1 <= zero)
        {
            s3.A = FixDecimal.One;
            Count = 1;
            s1 = s3;
            return;
        }

        if (d23_1 > zero && d23_2 > zero && d123_1 <= zero)
        {
            FixDecimal inv = FixDecimal.One / (d23_1 + d23_2);
            s2.A = inv * d23_1;
            s3.A = inv * d23_2;
            Count = 2;
            // The edge is now stored as w3, w2. The reversal is harmless because
            // GetSearchDirection tests the side afresh for the order it finds.
            s1 = s3;
            return;
        }

        // The earlier regions are ruled out, so the origin is inside. For (−1, −1), (2, −1), (−1,
        // 2) the full area term is 9 and each product is 27, so each weight is 27/81, one third.
        FixDecimal invArea = FixDecimal.One / (d123_1 + d123_2 + d123_3);
        s1.A = invArea * d123_1;
        s2.A = invArea * d123_2;
        s3.A = invArea * d123_3;
        Count = 3;
    }

    /// <summary>
    /// The attribute informs nullable analysis only, so callers still need a return or break after
    /// the call.
    /// </summary>
    [DoesNotReturn]
    internal static void ThrowCount() => throw new ArgumentOutOfRangeException("Count");
}
