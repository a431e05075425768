using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Distance;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>
/// A separating axis between two proxies, built from a GJK cache, that can be evaluated at any
/// time of the two sweeps. Face axes are kept in the face body's frame so they turn with it.
/// </summary>
public struct SeparationFunction
{
    /// <summary>World axis for <see cref="FunctionType.Points"/>, local face normal of the face body otherwise.</summary>
    public FixVector2 Axis;

    /// <summary>Midpoint of the reference face in that body's frame (face types only).</summary>
    public FixVector2 LocalPoint;

    public DistanceProxy ProxyA;
    public DistanceProxy ProxyB;
    public Sweep SweepA;
    public Sweep SweepB;
    public FunctionType Type;

    public enum FunctionType
    {
        Points = 0,
        FaceA = 1,
        FaceB = 2,
    }

    /// <summary>Builds the axis from the cache of the last distance call; returns the separation at <paramref name="t1"/>.</summary>
    public FixDecimal Initialize(ref SimplexCache cache, DistanceProxy proxyA, ref Sweep sweepA, DistanceProxy proxyB,
        ref Sweep sweepB, FixDecimal t1)
    {
        ProxyA = proxyA;
        ProxyB = proxyB;
        SweepA = sweepA;
        SweepB = sweepB;

        VurnTransform xfA = default, xfB = default;
        SweepA.GetTransform(ref xfA, t1);
        SweepB.GetTransform(ref xfB, t1);

        if (cache.Count == 1)
        {
            Type = FunctionType.Points;
            FixVector2 localPointA = ProxyA.GetVertex(cache.IndexA[0]);
            FixVector2 localPointB = ProxyB.GetVertex(cache.IndexB[0]);
            FixVector2 pointA = FixMath.Mul(xfA, localPointA);
            FixVector2 pointB = FixMath.Mul(xfB, localPointB);
            Axis = pointB - pointA;
            // The separation is the length before normalising; Normalize reuses the cached length.
            FixDecimal distance = Axis.magnitude;
            Axis.Normalize();
            return distance;
        }

        FixDecimal s;
        if (cache.IndexA[0] == cache.IndexA[1])
        {
            // Two points on B and one on A: the axis is the normal of B's face.
            Type = FunctionType.FaceB;
            FixVector2 localPointB1 = ProxyB.GetVertex(cache.IndexB[0]);
            FixVector2 localPointB2 = ProxyB.GetVertex(cache.IndexB[1]);
            FixVector2 edge = localPointB2 - localPointB1;
            Axis = FixMath.Cross(edge, FixDecimal.One);
            Axis.Normalize();
            FixVector2 normal = FixMath.Mul(xfB.rotation, Axis);
            LocalPoint = (localPointB1 + localPointB2) / FixDecimal.Two;
            FixVector2 pointB = FixMath.Mul(xfB, LocalPoint);
            FixVector2 localPointA = ProxyA.GetVertex(cache.IndexA[0]);
            FixVector2 pointA = FixMath.Mul(xfA, localPointA);
            s = FixVector2.Dot(pointA - pointB, normal);
        }
        else
        {
            // Two points on A and one on B: the axis is the normal of A's face.
            Type = FunctionType.FaceA;
            FixVector2 localPointA1 = ProxyA.GetVertex(cache.IndexA[0]);
            FixVector2 localPointA2 = ProxyA.GetVertex(cache.IndexA[1]);
            FixVector2 edge = localPointA2 - localPointA1;
            Axis = FixMath.Cross(edge, FixDecimal.One);
            Axis.Normalize();
            FixVector2 normal = FixMath.Mul(xfA.rotation, Axis);
            LocalPoint = (localPointA1 + localPointA2) / FixDecimal.Two;
            FixVector2 pointA = FixMath.Mul(xfA, LocalPoint);
            FixVector2 localPointB = ProxyB.GetVertex(cache.IndexB[0]);
            FixVector2 pointB = FixMath.Mul(xfB, localPointB);
            s = FixVector2.Dot(pointB - pointA, normal);
        }

        // The face normal must point from the face body towards the other shape.
        if (s < FixDecimal.Zero)
        {
            Axis = -Axis;
            s = -s;
        }
        return s;
    }

    /// <summary>The deepest points along the axis at time <paramref name="t"/> and their separation.</summary>
    public FixDecimal FindMinSeparation(out int indexA, out int indexB, FixDecimal t)
    {
        VurnTransform xfA = default, xfB = default;
        SweepA.GetTransform(ref xfA, t);
        SweepB.GetTransform(ref xfB, t);

        switch (Type)
        {
            case FunctionType.Points:
            {
                FixVector2 axisA = FixMath.MulT(xfA.rotation, Axis);
                FixVector2 negAxis = -Axis;
                FixVector2 axisB = FixMath.MulT(xfB.rotation, negAxis);
                indexA = ProxyA.GetSupport(ref axisA);
                indexB = ProxyB.GetSupport(ref axisB);
                FixVector2 localPointA = ProxyA.GetVertex(indexA);
                FixVector2 localPointB = ProxyB.GetVertex(indexB);
                FixVector2 pointA = FixMath.Mul(xfA, localPointA);
                FixVector2 pointB = FixMath.Mul(xfB, localPointB);
                return FixVector2.Dot(pointB - pointA, Axis);
            }
            case FunctionType.FaceA:
            {
                FixVector2 normal = FixMath.Mul(xfA.rotation, Axis);
                FixVector2 pointA = FixMath.Mul(xfA, LocalPoint);
                FixVector2 negNormal = -normal;
                FixVector2 axisB = FixMath.MulT(xfB.rotation, negNormal);
                indexA = -1;
                indexB = ProxyB.GetSupport(ref axisB);
                FixVector2 localPointB = ProxyB.GetVertex(indexB);
                FixVector2 pointB = FixMath.Mul(xfB, localPointB);
                return FixVector2.Dot(pointB - pointA, normal);
            }
            case FunctionType.FaceB:
            {
                FixVector2 normal = FixMath.Mul(xfB.rotation, Axis);
                FixVector2 pointB = FixMath.Mul(xfB, LocalPoint);
                FixVector2 negNormal = -normal;
                FixVector2 axisA = FixMath.MulT(xfA.rotation, negNormal);
                indexB = -1;
                indexA = ProxyA.GetSupport(ref axisA);
                FixVector2 localPointA = ProxyA.GetVertex(indexA);
                FixVector2 pointA = FixMath.Mul(xfA, localPointA);
                return FixVector2.Dot(pointA - pointB, normal);
            }
            default:
                indexA = -1;
                indexB = -1;
                return FixDecimal.Zero;
        }
    }

    /// <summary>Separation of the given vertices along the axis at time <paramref name="t"/>; the face side's index is not read.</summary>
    public FixDecimal Evaluate(int indexA, int indexB, FixDecimal t)
    {
        VurnTransform xfA = default, xfB = default;
        SweepA.GetTransform(ref xfA, t);
        SweepB.GetTransform(ref xfB, t);

        switch (Type)
        {
            case FunctionType.Points:
            {
                FixVector2 localPointA = ProxyA.GetVertex(indexA);
                FixVector2 localPointB = ProxyB.GetVertex(indexB);
                FixVector2 pointA = FixMath.Mul(xfA, localPointA);
                FixVector2 pointB = FixMath.Mul(xfB, localPointB);
                return FixVector2.Dot(pointB - pointA, Axis);
            }
            case FunctionType.FaceA:
            {
                FixVector2 normal = FixMath.Mul(xfA.rotation, Axis);
                FixVector2 pointA = FixMath.Mul(xfA, LocalPoint);
                FixVector2 localPointB = ProxyB.GetVertex(indexB);
                FixVector2 pointB = FixMath.Mul(xfB, localPointB);
                return FixVector2.Dot(pointB - pointA, normal);
            }
            case FunctionType.FaceB:
            {
                FixVector2 normal = FixMath.Mul(xfB.rotation, Axis);
                FixVector2 pointB = FixMath.Mul(xfB, LocalPoint);
                FixVector2 localPointA = ProxyA.GetVertex(indexA);
                FixVector2 pointA = FixMath.Mul(xfA, localPointA);
                return FixVector2.Dot(pointA - pointB, normal);
            }
            default:
                return FixDecimal.Zero;
        }
    }
}
