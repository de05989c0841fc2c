namespace Kiln;

/// <summary>
/// A small seeded pseudo-random generator (xoshiro128** seeded through SplitMix64). The same seed gives the same
/// sequence on every platform and run. <see cref="Default"/> is the shared instance; make instances for
/// independent sequences.
/// </summary>
public sealed class GameRandom
{
    uint _a, _b, _c, _d;

    /// <summary>The shared generator; seeded from the clock at start, reseed it with <see cref="Seed"/>.</summary>
    public static GameRandom Default { get; } = new(Environment.TickCount);

    public GameRandom(int seed) => Seed(seed);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Seed(int seed)
    {
        ulong s = (ulong)(uint)seed;
        _a = (uint)SplitMix(ref s);
        _b = (uint)SplitMix(ref s);
        _c = (uint)SplitMix(ref s);
        _d = (uint)SplitMix(ref s);
        if ((_a | _b | _c | _d) == 0) _a = 1;
    }

    static ulong SplitMix(ref ulong s)
    {
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = RotateLeft(_b * 5, 7) * 9;
        uint t = _b << 9;
        _c ^= _a; _d ^= _b; _b ^= _c; _a ^= _d;
        _c ^= t;
        _d = RotateLeft(_d, 11);
        return result;
    }

    static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A whole number from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); <paramref name="min"/> when the range is
    /// empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's method without bias: multiply, reject the short low part.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)min + (long)(m >> 32));
    }

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included (order of the bounds does not matter).</summary>
    public float Range(float min, float max)
    {
        if (float.IsNaN(min) || float.IsNaN(max)) return float.IsNaN(min) ? max : min;
        float v = min + (max - min) * Value;
        return Math.Clamp(v, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>A number from 0 to 1, both included.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A number from 0 (included) to 1 (excluded), in double precision.</summary>
    public double NextDouble() => (((ulong)NextUInt() << 21) ^ (NextUInt() >> 11)) * (1.0 / (1UL << 53));

    /// <summary>True with probability <paramref name="chance"/> (0 to 1).</summary>
    public bool Chance(float chance) => NextDouble() < chance;

    /// <summary>Shuffles <paramref name="list"/> in place (Fisher–Yates).</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
