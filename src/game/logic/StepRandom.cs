namespace Kelto.Game;

/// <summary>
/// A 32-bit xorshift sequence: the game's only source of chance. Seeded from the template and advanced only
/// on physics steps, so every run with the same inputs spawns the same coins in the same places.
/// </summary>
public struct StepRandom
{
    private uint _state;

    public StepRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>An integer in [0, count).</summary>
    public int Below(int count) => count <= 1 ? 0 : (int)(Next() % (uint)count);
}
