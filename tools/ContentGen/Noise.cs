namespace ContentGen;

/// <summary>A small seeded random source (xorshift), so every run writes the same bytes.</summary>
internal sealed class Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A number in [0, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 16777216f;
    }

    /// <summary>A number in [-1, 1).</summary>
    public float NextSigned() => Next() * 2 - 1;
}
