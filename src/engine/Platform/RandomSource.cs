namespace Engine;

/// <summary>
/// The process-wide pseudo-random generator. Unseeded it starts from an unpredictable seed;
/// <see cref="Seed"/> makes every following draw, including the generators made by
/// <see cref="NewGenerator"/>, reproducible.
/// </summary>
public static class RandomSource
{
    static readonly object gate = new();
    static Random random = new();

    static RandomSource() => ProcessReset.Register(Unseed);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void Seed(int seed)
    {
        lock (gate) random = new Random(seed);
    }

    /// <summary>Returns to an unpredictable seed.</summary>
    public static void Unseed()
    {
        lock (gate) random = new Random();
    }

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>);
    /// <paramref name="minInclusive"/> when the two are equal.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The minimum is above the maximum.</exception>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive > maxExclusive)
            throw new ArgumentOutOfRangeException(nameof(minInclusive), $"Range({minInclusive}, {maxExclusive}): the minimum is above the maximum.");
        lock (gate) return random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value
    {
        get { lock (gate) return random.NextSingle(); }
    }

    /// <summary>
    /// A new independent generator for code that wants one of its own (a shuffle, a pick). Its seed is drawn
    /// from this source, so a seeded source makes it reproducible too.
    /// </summary>
    public static Random NewGenerator()
    {
        lock (gate) return new Random(random.Next());
    }
}
