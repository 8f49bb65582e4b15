/*
 * Hash turns a lattice point and a seed into 32 mixed bits, Hash01 scales them to a fraction,
 * Value blends four such fractions, and Fbm and Ridged sum octaves of Value. Rng works apart from
 * these and does keep state: each draw advances its one field, so adding, dropping or reordering
 * draws changes what that instance yields afterwards.
 */
namespace ArtGen;

/// <summary>Seeded integer hashing, value noise and fractal sums. Pure functions: the same seed always gives the same picture.</summary>
public static class Noise
{
    public static uint Hash(int x, int y, uint seed)
    {
        unchecked
        {
            uint h = seed * 0x9E3779B9u;
            h ^= (uint)x * 0x85EBCA6Bu;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE35u;
            h ^= h >> 16; h *= 0x7FEB352Du;
            h ^= h >> 15; h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the largest result is
    /// 16777215/16777216 and 1 is never reached.
    /// </summary>
    public static float Hash01(int x, int y, uint seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    /// <summary>Smoothly interpolated lattice noise in 0..1.</summary>
    public static float Value(float x, float y, uint seed)
    {
        // Floor, not a plain cast, keeps cells even below zero: -0.25 falls in cell -1 with
        // fraction 0.75.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // This fade curve is flat at 0 and 1, so neighbouring cells meet without a visible crease.
        float ux = fx * fx * fx * (fx * (fx * 6 - 15) + 10);
        float uy = fy * fy * fy * (fy * (fy * 6 - 15) + 10);
        float a = Hash01(ix, iy, seed), b = Hash01(ix + 1, iy, seed);
        float c = Hash01(ix, iy + 1, seed), d = Hash01(ix + 1, iy + 1, seed);
        return MathX.Lerp(MathX.Lerp(a, b, ux), MathX.Lerp(c, d, ux), uy);
    }

    /// <summary>Fractal sum of value noise, normalised to 0..1.</summary>
    public static float Fbm(float x, float y, uint seed, int octaves = 5, float lacunarity = 2.03f, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(x, y, seed + (uint)o * 1013u);
            norm += amp;
            amp *= gain;
            x *= lacunarity; y *= lacunarity;
        }
        // Dividing by the summed amplitudes (1.9375 for five octaves at gain 0.5) keeps the range;
        // octaves must be at least 1, or this is 0/0.
        return sum / norm;
    }

    /// <summary>Ridged fractal noise (sharp crests) in 0..1, good for mountain skylines.</summary>
    public static float Ridged(float x, float y, uint seed, int octaves = 5)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Folds the noise about its middle: 0.5 becomes a crest of 1, while 0.75 becomes 0.5
            // and counts as 0.25 once squared.
            float v = 1 - MathF.Abs(Value(x, y, seed + (uint)o * 7919u) * 2 - 1);
            sum += amp * v * v;
            norm += amp;
            amp *= 0.5f;
            x *= 2.1f; y *= 2.1f;
        }
        return sum / norm;
    }

    public static float Fbm1(float x, uint seed, int octaves = 5) => Fbm(x, 0.37f, seed, octaves);
}

/// <summary>A tiny deterministic generator (SplitMix64) for placing things.</summary>
public sealed class Rng
{
    private ulong _s;
    public Rng(ulong seed) { _s = seed; }
    public ulong Next()
    {
        unchecked
        {
            ulong z = _s += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
    public float F() => (Next() >> 40) * (1f / 16777216f);
    public float Range(float a, float b) => a + (b - a) * F();
    /// <summary>
    /// Needs bExclusive above a; equal bounds divide by zero.
    /// </summary>
    public int Int(int a, int bExclusive) => a + (int)(Next() % (ulong)(bExclusive - a));
}
