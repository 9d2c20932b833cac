namespace Platform;

/// <summary>The savable state of <see cref="Rng"/>.</summary>
public readonly record struct RngState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// The engine's random numbers (xorshift128): seedable, with a state that can be saved and restored so that
/// a seeded piece of generation leaves the sequence as if nothing had been drawn.
/// </summary>
public static class Rng
{
    static uint _s0, _s1, _s2, _s3;

    static Rng() => InitState(Environment.TickCount);

    public static void InitState(int seed)
    {
        // spread the seed over the four words the same way every time
        uint s = (uint)seed;
        _s0 = s;
        _s1 = s * 1812433253u + 1;
        _s2 = _s1 * 1812433253u + 1;
        _s3 = _s2 * 1812433253u + 1;
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s3 = 1;
    }

    public static RngState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set { _s0 = value.S0; _s1 = value.S1; _s2 = value.S2; _s3 = value.S3; if ((_s0 | _s1 | _s2 | _s3) == 0) _s3 = 1; }
    }

    static uint Next()
    {
        uint t = _s0 ^ (_s0 << 11);
        _s0 = _s1; _s1 = _s2; _s2 = _s3;
        _s3 = _s3 ^ (_s3 >> 19) ^ t ^ (t >> 8);
        return _s3;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Uniform float in the closed range [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in the half-open range [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }
}
