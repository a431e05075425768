using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;

namespace Kelto.Moltrix.Core.World.Distance;

/// <summary>A convex point set with a skin radius, as the distance algorithm sees a shape.</summary>
public struct DistanceProxy
{
    /// <summary>Local vertices; for a polygon its own array, which may be longer than <see cref="VerticeCount"/>.</summary>
    public FixVector2[] Vertices { get; set; }

    public int VerticeCount { get; set; }

    public FixDecimal Radius { get; set; }

    /// <summary>Fills the proxy from a circle or a polygon; a null or other shape leaves it unchanged.</summary>
    public void Set(BaseShape shape, int index)
    {
        if (shape is Shape_Circle circle)
        {
            Vertices = circle.m_proxyVertices;
            VerticeCount = 1;
            Radius = circle.Radius;
        }
        else if (shape is Shape_Polygon polygon)
        {
            Vertices = polygon.Vertices;
            VerticeCount = polygon.VerticeCount;
            Radius = polygon.Radius;
        }
    }

    /// <summary>Index of the vertex farthest along <paramref name="d"/>; ties keep the lower index.</summary>
    public readonly int GetSupport(ref FixVector2 d)
    {
        int count = VerticeCount;
        if (count <= 1)
        {
            return 0;
        }

        FixVector2[] vertices = Vertices;
        int bestIndex = 0;
        FixDecimal bestValue = FixVector2.Dot(vertices[0], d);
        for (int i = 1; i < count; i++)
        {
            FixDecimal value = FixVector2.Dot(vertices[i], d);
            if (value > bestValue)
            {
                bestIndex = i;
                bestValue = value;
            }
        }

        return bestIndex;
    }

    /// <summary>The vertex, or the zero vector for an index outside 0 … VerticeCount − 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly FixVector2 GetVertex(int index)
    {
        if ((uint)index >= (uint)VerticeCount)
        {
            return default;
        }

        return Vertices[index];
    }
}
