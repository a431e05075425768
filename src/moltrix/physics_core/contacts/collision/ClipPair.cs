using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>
/// Two clip vertices as raw values, their features packed as <see cref="CollisionPointTag.UniqueID"/> numbers; the
/// clipping of the polygon collision works on these, the public <see cref="ClipVertex"/> spans convert at the edge.
/// </summary>
internal struct ClipPair
{
    public long X0;
    public long Y0;
    public uint Id0;
    public long X1;
    public long Y1;
    public uint Id1;

    public ClipPair(Span<ClipVertex> c)
    {
        X0 = c[0].Vector.x.m_raw;
        Y0 = c[0].Vector.y.m_raw;
        Id0 = Id(c[0].Tag.Feature);
        X1 = c[1].Vector.x.m_raw;
        Y1 = c[1].Vector.y.m_raw;
        Id1 = Id(c[1].Tag.Feature);
    }

    public void Set(int index, long x, long y, uint id)
    {
        if (index == 0)
        {
            X0 = x;
            Y0 = y;
            Id0 = id;
        }
        else
        {
            X1 = x;
            Y1 = y;
            Id1 = id;
        }
    }

    public readonly void Get(int index, out long x, out long y, out uint id)
    {
        x = index == 0 ? X0 : X1;
        y = index == 0 ? Y0 : Y1;
        id = index == 0 ? Id0 : Id1;
    }

    /// <summary>Writes the first <paramref name="count"/> vertices, vector and feature, leaving the others.</summary>
    public readonly void CopyTo(Span<ClipVertex> c, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Get(i, out long x, out long y, out uint id);
            c[i].Vector = FixRaw.Vector(x, y);
            c[i].Tag.Feature = Feature(id);
        }
    }

    /// <summary>IndexA + 256 × IndexB + 65536 × TypeA + 16777216 × TypeB, whatever the byte order of the machine.</summary>
    public static uint Tag(int indexA, int indexB, FeatureType typeA, FeatureType typeB)
        => (uint)(byte)indexA | ((uint)(byte)indexB << 8) | ((uint)typeA << 16) | ((uint)typeB << 24);

    public static uint Id(Feature f) => Tag(f.IndexA, f.IndexB, f.TypeA, f.TypeB);

    public static Feature Feature(uint id) => new()
    {
        IndexA = (byte)id,
        IndexB = (byte)(id >> 8),
        TypeA = (FeatureType)(byte)(id >> 16),
        TypeB = (FeatureType)(byte)(id >> 24),
    };
}
