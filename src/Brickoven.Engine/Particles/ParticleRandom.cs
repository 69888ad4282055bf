namespace Brickoven.Engine.Particles;

/// <summary>
/// A small seeded xorshift generator: the same seed gives the same particles on every machine,
/// and drawing numbers allocates nothing.
/// </summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(int seed)
    {
        // Xorshift never leaves an all-zero state, so mix the seed and avoid zero.
        uint s = unchecked((uint)seed * 2654435761u) ^ 0x9E3779B9u;
        _state = s == 0 ? 0x6C8E9CF5u : s;
        NextUInt();
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform between the two bounds (in either order).</summary>
    public float Range(float a, float b) => a + (b - a) * NextFloat();

    /// <summary>Uniform in [0, count).</summary>
    public int NextIndex(int count) => (int)((NextUInt() >> 1) % (uint)count);
}
