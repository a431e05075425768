/*
 * Finds how far apart two convex vertex sets are, and how far one can travel before it meets the
 * other, using only support queries on their proxies. Both entry points grow a Simplex one support
 * pair at a time, let its solvers cut it down to the part nearest the origin, and take the next
 * search direction from what is left. Distance starts from a cached simplex and writes the final
 * one back, while ShapeCast starts empty and discards its simplex whenever the moving shape
 * advances. Continuity between calls rests on the caller's cache alone.
 */
using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World.Distance;

/// <summary>GJK closest points of two convex proxies, and a conservative GJK sweep of one proxy against another.</summary>
public static class DistanceAlgorithm
{
    /// <summary>
    /// Bounds both loops, counting support evaluations in Distance and passes in ShapeCast, so
    /// rounding that keeps a search from settling cannot make it run on.
    /// </summary>
    private const int MaxIterations = 20;

    /// <summary>
    /// The cache must be zeroed or come from an earlier call on the same two proxies, because its
    /// vertex indices are looked up in them again; the transforms may differ between calls.
    /// </summary>
    public static void Distance(ref DistanceOutput output, ref SimplexCache cache, ref DistanceInput input)
    {
        output = default;
        VurnTransform transformA = input.TransformA;
        VurnTransform transformB = input.TransformB;

        Simplex simplex = default;
        simplex.ReadCache(ref cache, ref input.DisProxyA, ref transformA, ref input.DisProxyB, ref transformB);

        int iter = 0;
        while (true)
        {
            // A support pair seen before means no progress: the main way out of the loop.
            int saveCount = simplex.Count;
            // Copied before solving, since the solvers overwrite slots and lower Count, while the
            // duplicate test must still recognise a pair that was discarded in this pass.
            int saveA0 = simplex.Vertices.Value0.IndexA, saveB0 = simplex.Vertices.Value0.IndexB;
            int saveA1 = simplex.Vertices.Value1.IndexA, saveB1 = simplex.Vertices.Value1.IndexB;
            int saveA2 = simplex.Vertices.Value2.IndexA, saveB2 = simplex.Vertices.Value2.IndexB;

            switch (simplex.Count)
            {
                case 1:
                    break;
                case 2:
                    simplex.Solve2();
                    break;
                case 3:
                    simplex.Solve3();
                    break;
                default:
                    Simplex.ThrowCount();
                    break;
            }

            // The origin is enclosed: overlap.
            if (simplex.Count == 3)
            {
                break;
            }

            FixVector2 d = simplex.GetSearchDirection();
            // With one vertex, a near-zero direction means that vertex sits on the origin; with
            // two, that the segment has almost no length. Neither leaves a direction to search.
            if (d.MagnitudeSquared < Settings.Epsilon)
            {
                break;
            }

            ref SimplexVertex vertex = ref simplex.Vertices[simplex.Count];
            FixVector2 negD = -d;
            // Searching B along d and A against d yields the point of Wb − Wa farthest along d.
            // Proxy vertices are local, so the direction is turned into each body's frame and the
            // chosen vertex is transformed back to the world.
            FixVector2 dA = FixMath.MulT(in transformA.rotation, negD);
            vertex.IndexA = input.DisProxyA.GetSupport(ref dA);
            vertex.Wa = FixMath.Mul(in transformA, input.DisProxyA.GetVertex(vertex.IndexA));
            FixVector2 dB = FixMath.MulT(in transformB.rotation, d);
            vertex.IndexB = input.DisProxyB.GetSupport(ref dB);
            vertex.Wb = FixMath.Mul(in transformB, input.DisProxyB.GetVertex(vertex.IndexB));
            vertex.W = vertex.Wb - vertex.Wa;

            iter++;

            bool duplicate =
                (saveCount > 0 && vertex.IndexA == saveA0 && vertex.IndexB == saveB0)
                || (saveCount > 1 && vertex.IndexA == saveA1 && vertex.IndexB == saveB1)
                || (saveCount > 2 && vertex.IndexA == saveA2 && vertex.IndexB == saveB2);
            // Leaving before Count grows keeps the repeated vertex out of the simplex, so the
            // weights just solved still fit the witness points.
            if (duplicate)
            {
                break;
            }

            simplex.Count++;
            if (iter >= MaxIterations)
            {
                break;
            }
        }

        simplex.GetWitnessPoints(out output.PointA, out output.PointB);
        output.Distance = FixVector2.Distance(output.PointA, output.PointB);
        output.Iterations = iter;
        simplex.WriteCache(ref cache);

        if (input.UseRadii)
        {
            FixDecimal rA = input.DisProxyA.Radius;
            FixDecimal rB = input.DisProxyB.Radius;
            // Cores 5 apart with radii 1 and 2 give distance 2, with PointA moved 1 towards B and
            // PointB moved 2 towards A. If the skins touch or overlap, both points become the
            // midpoint and the distance is zero. The Epsilon test keeps a near-zero vector from
            // being normalised when both radii are zero.
            if (output.Distance > rA + rB && output.Distance > Settings.Epsilon)
            {
                output.Distance = output.Distance - (rA + rB);
                FixVector2 normal = output.PointB - output.PointA;
                normal.Normalize();
                output.PointA = output.PointA + rA * normal;
                output.PointB = output.PointB - rB * normal;
            }
            else
            {
                FixVector2 p = (output.PointA + output.PointB) / FixDecimal.Two;
                output.PointA = p;
                output.PointB = p;
                output.Distance = FixDecimal.Zero;
            }
        }
    }

    /// <summary>Sweeps B along <c>TranslationB</c> against A; true on a hit within the translation.</summary>
    public static bool ShapeCast(ref ShapeCastOutput output, ref ShapeCastInput input)
    {
        // A miss returns these values, with Lambda at one meaning the whole translation is free;
        // only Iterations may have grown by then.
        output.Point = FixVector2.zero;
        output.Normal = FixVector2.zero;
        output.Lambda = FixDecimal.One;
        output.Iterations = 0;
        output.Transform = null;

        // A proxy without vertices has no shape: there is nothing to hit.
        if (input.DisProxyA.VerticeCount <= 0 || input.DisProxyB.VerticeCount <= 0)
        {
            return false;
        }

        ref DistanceProxy proxyA = ref input.DisProxyA;
        ref DistanceProxy proxyB = ref input.DisProxyB;
        ref VurnTransform xfA = ref input.TransformA;
        ref VurnTransform xfB = ref input.TransformB;

        FixDecimal rA = FixMath.Max(proxyA.Radius, Settings.PolygonRadius);
        FixDecimal rB = FixMath.Max(proxyB.Radius, Settings.PolygonRadius);
        FixDecimal radius = rA + rB;

        FixVector2 r = input.TranslationB;
        FixVector2 n = FixVector2.zero;
        FixDecimal lambda = FixDecimal.Zero;

        Simplex simplex = default;

        // The first guess pairs the vertex of A that faces the oncoming shape with the leading
        // vertex of B. From here on v is a point of A − B, the opposite sign to Distance.
        FixVector2 negR = -r;
        FixVector2 dirA = FixMath.MulT(in xfA.rotation, negR);
        int indexA = proxyA.GetSupport(ref dirA);
        FixVector2 wA = FixMath.Mul(in xfA, proxyA.GetVertex(indexA));
        FixVector2 dirB = FixMath.MulT(in xfB.rotation, r);
        int indexB = proxyB.GetSupport(ref dirB);
        FixVector2 wB = FixMath.Mul(in xfB, proxyB.GetVertex(indexB));
        FixVector2 v = wA - wB;

        // The cast stops while the skins still overlap slightly: two shapes at the minimum radius
        // p have a combined radius of 2p and a target core separation of 2p − p = p.
        FixDecimal sigma = FixMath.Max(Settings.PolygonRadius, radius - Settings.PolygonRadius);
        FixDecimal tolerance = Settings.LinearSlop / FixDecimal.Two;

        int iter = 0;
        while (iter < MaxIterations && v.magnitude - sigma > tolerance)
        {
            output.Iterations++;

            FixVector2 negV = -v;
            dirA = FixMath.MulT(in xfA.rotation, negV);
            indexA = proxyA.GetSupport(ref dirA);
            wA = FixMath.Mul(in xfA, proxyA.GetVertex(indexA));
            dirB = FixMath.MulT(in xfB.rotation, v);
            indexB = proxyB.GetSupport(ref dirB);
            wB = FixMath.Mul(in xfB, proxyB.GetVertex(indexB));
            FixVector2 p = wA - wB;

            v.Normalize();
            FixDecimal vp = FixVector2.Dot(v, p);
            FixDecimal vr = FixVector2.Dot(v, r);
            // The plane through p bounds the separation along v, so B may advance until the gap
            // shrinks to sigma. With vp = 5, sigma = 1 and vr = 8, lambda becomes 0.5. A vr of
            // zero or less means B is not approaching, and a lambda above one lies beyond the
            // translation. Because vr is positive at the division, lambda can only increase.
            if (vp - sigma > lambda * vr)
            {
                if (vr <= FixDecimal.Zero)
                {
                    return false;
                }

                lambda = (vp - sigma) / vr;
                if (lambda > FixDecimal.One)
                {
                    return false;
                }

                n = -v;
                // Stored vertices were shifted by the previous lambda and do not fit the new
                // position, so the simplex is rebuilt from the current support pair.
                simplex.Count = 0;
            }

            // A and B swap roles so that W = wA − (wB + lambda·r), the difference at the current clip point.
            ref SimplexVertex vertex = ref simplex.Vertices[simplex.Count];
            vertex.IndexA = indexB;
            vertex.Wa = wB + lambda * r;
            vertex.IndexB = indexA;
            vertex.Wb = wA;
            vertex.W = vertex.Wb - vertex.Wa;
            vertex.A = FixDecimal.One;
            simplex.Count++;

            switch (simplex.Count)
            {
                case 2:
                    simplex.Solve2();
                    break;
                case 3:
                    simplex.Solve3();
                    break;
            }

            // Enclosed origin: the shapes overlap.
            if (simplex.Count == 3)
            {
                return false;
            }

            v = simplex.GetClosestPoint();
            iter++;
        }

        // Already within the tolerance at the start.
        if (iter == 0)
        {
            return false;
        }

        // The second witness point belongs to A because the roles were swapped when the vertices
        // were filled.
        simplex.GetWitnessPoints(out _, out FixVector2 pA);
        // When v is zero it has no direction, so the normal from the last advance is kept. Either
        // way n points from A towards B, which is why adding rA along it lands on A's skin.
        if (v.MagnitudeSquared > FixDecimal.Zero)
        {
            n = -v;
            n.Normalize();
        }

        output.Point = pA + rA * n;
        output.Normal = n;
        output.Lambda = lambda;
        output.Iterations = iter;
        return true;
    }
}
