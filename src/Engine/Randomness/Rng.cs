namespace Engine.Randomness;

/// <summary>
/// Seedable random numbers (xoshiro128**, seeded through SplitMix64), so a seed gives the
/// same sequence on every runtime and platform. An integer range excludes its upper bound;
/// a float range includes both bounds. Not thread-safe.
/// </summary>
public sealed class Rng
{
    private const float UnitSteps = (1 << 24) - 1;

    private uint s0, s1, s2, s3;

    public Rng() : this(Random.Shared.Next(int.MinValue, int.MaxValue)) { }

    public Rng(int seed)
    {
        Seed = seed;
        var x = (ulong)(uint)seed;
        var a = SplitMix(ref x);
        var b = SplitMix(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
    }

    public int Seed { get; }

    /// <summary>A float in [0, 1], both ends included, on an even grid of 2^24 steps.</summary>
    public float Value => UnitFrom(NextUInt());

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (uint)((long)maxExclusive - min);
        return (int)(min + (long)Below(span));
    }

    /// <summary>A float in [min, max], both bounds included.</summary>
    public float Range(float min, float max) => Lerp(min, max, Value);

    internal static float UnitFrom(uint bits) => (bits >> 8) / UnitSteps;

    internal static float Lerp(float min, float max, float t)
    {
        if (t >= 1f) return max;
        var value = min + (max - min) * t;
        // rounding must not step outside the bounds
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    public uint NextUInt()
    {
        var result = BitRotate(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitRotate(s3, 11);
        return result;
    }

    // unbiased value below span (Lemire's multiply-and-reject)
    private uint Below(uint span)
    {
        var m = (ulong)NextUInt() * span;
        var low = (uint)m;
        if (low < span)
        {
            var threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static uint BitRotate(uint value, int by) => (value << by) | (value >> (32 - by));

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
