namespace Moltrix.Scenes;

/// <summary>64-bit FNV-1a over raw integers: independent of the runtime's string and object hashing.</summary>
internal struct StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong _value;

    public static StateHash Create() => new() { _value = Offset };

    public readonly ulong Value => _value;

    public void Add(long raw)
    {
        ulong v = unchecked((ulong)raw);
        for (int i = 0; i < 8; i++)
        {
            _value = unchecked((_value ^ (v & 0xFF)) * Prime);
            v >>= 8;
        }
    }

    public readonly override string ToString() => _value.ToString("x16");
}
