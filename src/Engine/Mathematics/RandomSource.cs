namespace ZooRanger.Engine.Mathematics;

/// <summary>
/// A uniform random source. Each world has one (<c>World.Random</c>), and wander targets, spawn
/// points, visitor choices and every other draw of its game go through it, so one seed makes a
/// whole run reproducible, and two worlds never draw from each other's sequence.
/// </summary>
/// <remarks>
/// The generator is xoshiro128** (four 32-bit words of state, no allocation per draw). The seed is
/// the host's choice: a fixed one for tests and the <c>--seed</c> option, a changing one for play.
/// Not thread-safe by design: a world draws only from its own thread.
/// </remarks>
public sealed class RandomSource
{
    // Resolution of NextFloat: 2^24 + 1 evenly spaced steps from min to max, both ends included.
    const uint FloatSteps = 1u << 24;
    const float InvFloatSteps = 1f / FloatSteps;

    uint s0, s1, s2, s3;

    public RandomSource(int seed) => Seed(seed);

    /// <summary>Restarts the sequence; the same seed always gives the same draws.</summary>
    public void Seed(int seed)
    {
        // splitmix64 spreads the seed over the whole state, so nearby seeds give unrelated sequences.
        ulong x = (ulong)(uint)seed;
        ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
        s0 = (uint)a; s1 = (uint)(a >> 32);
        s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1; // the all-zero state would stay zero forever
    }

    /// <summary>A uniform float in [min, max], both ends reachable. min == max gives min.</summary>
    public float RandomFloat(float min, float max)
    {
        uint k = NextBelow(FloatSteps + 1);
        if (k == FloatSteps) return max;
        float r = min + (max - min) * (k * InvFloatSteps);
        // Rounding must never carry a draw past the far end of the range.
        if (min <= max) { if (r > max) r = max; }
        else if (r < max) r = max;
        return r;
    }

    /// <summary>A uniform integer in [min, max), upper bound excluded; min when min >= max.</summary>
    public int RandomInt(int min, int max)
    {
        if (min >= max) return min;
        uint range = (uint)((long)max - min);
        return (int)(min + (long)NextBelow(range));
    }

    /// <summary>Uniform in [0, n) for n > 0, without modulo bias (Lemire's multiply-and-reject).</summary>
    uint NextBelow(uint n)
    {
        ulong m = (ulong)NextUInt() * n;
        uint low = (uint)m;
        if (low < n)
        {
            uint threshold = (0u - n) % n;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * n;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    uint NextUInt()
    {
        uint result = BitRotate(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitRotate(s3, 11);
        return result;
    }

    static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
