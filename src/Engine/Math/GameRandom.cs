namespace Engine;

/// <summary>
/// The shared random numbers of the game (main thread): a xorshift generator with 128 bits of state, the same
/// sequence for the same seed on every machine, allocation-free. Seeded from the clock until
/// <see cref="InitState"/> is called. Named apart from System.Random so that both can be in scope.
/// </summary>
public static class GameRandom
{
    static uint s_X, s_Y, s_Z, s_W;

    static GameRandom() => InitState(Environment.TickCount ^ (int)(DateTime.UtcNow.Ticks >> 7));

    /// <summary>Starts the sequence of <paramref name="seed"/> again.</summary>
    public static void InitState(int seed)
    {
        // Each word from the last by the Knuth multiplier, so no seed leaves the state all zero.
        s_X = (uint)seed;
        s_Y = unchecked(s_X * 1812433253u + 1u);
        s_Z = unchecked(s_Y * 1812433253u + 1u);
        s_W = unchecked(s_Z * 1812433253u + 1u);
    }

    static uint Next()
    {
        uint t = s_X ^ (s_X << 11);
        s_X = s_Y; s_Y = s_Z; s_Z = s_W;
        s_W = s_W ^ (s_W >> 19) ^ t ^ (t >> 8);
        return s_W;
    }

    /// <summary>A number from 0 to 1, both included.</summary>
#pragma warning disable IDE1006 // the established lower-case name
    public static float value => (Next() & 0x7FFFFFu) / (float)0x7FFFFF;
#pragma warning restore IDE1006

    /// <summary>
    /// A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>;
    /// equal bounds give <paramref name="minInclusive"/>, and reversed bounds count down from it, the second still excluded.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive) return minInclusive;
        long span = (long)maxExclusive - minInclusive;
        ulong size = (ulong)Math.Abs(span);
        long step = (long)((Next() * size) >> 32);
        return (int)(span > 0 ? minInclusive + step : minInclusive - step);
    }

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>, both included (either order).</summary>
    public static float Range(float min, float max)
    {
        if (!float.IsFinite(min)) throw new ArgumentOutOfRangeException(nameof(min), "bound must be a finite number");
        if (!float.IsFinite(max)) throw new ArgumentOutOfRangeException(nameof(max), "bound must be a finite number");
        float v = min + (max - min) * value;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }
}
