using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Distance;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>
/// Earliest time at which two convex shapes moving along their sweeps come within a small target
/// distance, by conservative advancement: GJK distance, a separating axis from its cache, and a
/// root search along that axis that alternates bisection and secant steps.
/// </summary>
public static class TimeOfImpact
{
    /// <summary>Upper bound of distance computations per query.</summary>
    internal const int MaxIterations = 20;

    /// <summary>Upper bound of push-back passes per separating axis.</summary>
    internal const int MaxPushBackIterations = 8;

    /// <summary>Upper bound of separation evaluations per root search.</summary>
    internal const int MaxRootIterations = 50;

    public static void ComputeTimeOfImpact(ref ToiOutput output, ref ToiInput input)
    {
        output.State = ToiOutput.ToiState.Unknown;
        output.Time = input.Tmax;

        // Normalised copies: the angles are folded so that interpolation stays small; the caller's sweeps are kept.
        Sweep sweepA = input.SweepA;
        Sweep sweepB = input.SweepB;
        sweepA.Normalize();
        sweepB.Normalize();

        DistanceProxy proxyA = input.ProxyA;
        DistanceProxy proxyB = input.ProxyB;
        FixDecimal tMax = input.Tmax;

        FixDecimal linearSlop = Settings.LinearSlop;
        FixDecimal totalRadius = proxyA.Radius + proxyB.Radius;
        // Aim a little inside the skins so the position solver still finds a contact, but never below one slop.
        FixDecimal target = FixMath.Max(linearSlop, totalRadius - new FixDecimal(3) * linearSlop);
        FixDecimal tolerance = linearSlop / new FixDecimal(4);
        FixDecimal upper = target + tolerance;
        FixDecimal lower = target - tolerance;

        SimplexCache cache = default;
        DistanceInput distanceInput = default;
        distanceInput.DisProxyA = proxyA;
        distanceInput.DisProxyB = proxyB;
        distanceInput.UseRadii = false;
        DistanceOutput distanceOutput = default;

        FixDecimal t1 = FixDecimal.Zero;
        int iteration = 0;
        for (;;)
        {
            VurnTransform xfA = default, xfB = default;
            sweepA.GetTransform(ref xfA, t1);
            sweepB.GetTransform(ref xfB, t1);
            distanceInput.TransformA = xfA;
            distanceInput.TransformB = xfB;
            DistanceAlgorithm.Distance(ref distanceOutput, ref cache, ref distanceInput);

            if (distanceOutput.Distance <= FixDecimal.Zero)
            {
                output.State = ToiOutput.ToiState.Overlapped;
                output.Time = FixDecimal.Zero;
                return;
            }

            if (distanceOutput.Distance < upper)
            {
                output.State = ToiOutput.ToiState.Touching;
                output.Time = t1;
                return;
            }

            SeparationFunction fcn = default;
            fcn.Initialize(ref cache, proxyA, ref sweepA, proxyB, ref sweepB, t1);

            // Push the far time back until the deepest points along the axis are within the target band.
            bool done = false;
            FixDecimal t2 = tMax;
            for (int pushBack = 0; pushBack < MaxPushBackIterations; pushBack++)
            {
                FixDecimal s2 = fcn.FindMinSeparation(out int indexA, out int indexB, t2);

                if (s2 > upper)
                {
                    output.State = ToiOutput.ToiState.Separated;
                    output.Time = tMax;
                    done = true;
                    break;
                }

                if (s2 > lower)
                {
                    t1 = t2;
                    break;
                }

                FixDecimal s1 = fcn.Evaluate(indexA, indexB, t1);

                if (s1 < lower)
                {
                    output.State = ToiOutput.ToiState.Failed;
                    output.Time = t1;
                    done = true;
                    break;
                }

                if (s1 <= upper)
                {
                    output.State = ToiOutput.ToiState.Touching;
                    output.Time = t1;
                    done = true;
                    break;
                }

                // s1 lies above the band and s2 below it: find the crossing. Bisection on even
                // evaluations guarantees progress where the secant stalls on a flat separation.
                FixDecimal a1 = t1, a2 = t2;
                for (int k = 0; k < MaxRootIterations; k++)
                {
                    FixDecimal t = (k & 1) != 0
                        ? a1 + ((target - s1) * (a2 - a1)) / (s2 - s1)
                        : (a1 + a2) / FixDecimal.Two;

                    FixDecimal s = fcn.Evaluate(indexA, indexB, t);

                    if (FixMath.Fabs(s - target) < tolerance)
                    {
                        t2 = t;
                        break;
                    }

                    if (s > target)
                    {
                        a1 = t;
                        s1 = s;
                    }
                    else
                    {
                        a2 = t;
                        s2 = s;
                    }
                }
            }

            iteration++;
            if (done)
                return;

            if (iteration == MaxIterations)
            {
                output.State = ToiOutput.ToiState.Failed;
                output.Time = t1;
                return;
            }
        }
    }
}
