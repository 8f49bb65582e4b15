namespace Tessel;

/// <summary>How a review went, in the scheduler's four grades.</summary>
public enum ReviewRating
{
    Again = 1,
    Hard = 2,
    Good = 3,
    Easy = 4,
}

/// <summary>What the scheduler knows of one idiom: stability (days until recall falls to 90 %) and difficulty
/// (1 to 10). A stability of 0 means the idiom has never been rated.</summary>
public readonly record struct MemoryState(double Stability, double Difficulty)
{
    public bool IsNew => Stability <= 0;
}

/// <summary>
/// The spaced-repetition scheduler: the FSRS-6 model with its published default parameters, scheduling in whole
/// days for a requested retention of 90 %, without fuzz and without same-day learning steps (a review happens at
/// most once a day). <see cref="Review"/> turns a memory state, the days since it was last rated and a rating into
/// the next state and the days until the next review. Pure: no clock, no engine.
/// </summary>
public static class ReviewScheduler
{
    /// <summary>The default parameters w0…w20.</summary>
    public static readonly double[] W =
    {
        0.212, 1.2931, 2.3065, 8.2956, 6.4133, 0.8334, 3.0194, 0.001, 1.8722, 0.1666, 0.796,
        1.4835, 0.0614, 0.2629, 1.6483, 0.6014, 1.8729, 0.5425, 0.0912, 0.0658, 0.1542,
    };

    public const double RequestRetention = 0.9;
    public const int MaximumInterval = 36500;
    const double MinStability = 0.001, MaxStability = 36500;

    static readonly double Decay = -W[20];
    static readonly double Factor = Round8(Math.Exp(Math.Log(0.9) / Decay) - 1);
    static readonly double IntervalModifier = Round8((Math.Pow(RequestRetention, 1 / Decay) - 1) / Factor);

    /// <summary>The next state after a review rated <paramref name="rating"/> <paramref name="elapsedDays"/> days
    /// after the last one, and the whole days until the next review (1 to <see cref="MaximumInterval"/>; the four
    /// ratings always give strictly growing intervals, again &lt; hard &lt; good &lt; easy).</summary>
    public static (MemoryState State, int Interval) Review(MemoryState state, int elapsedDays, ReviewRating rating)
    {
        int t = state.IsNew ? 0 : Math.Max(0, elapsedDays);
        double r = state.IsNew ? 1 : Retrievability(t, state.Stability);
        // The intervals of all four ratings are ordered, as the reference scheduler orders them.
        int again = Interval(Next(state, t, r, ReviewRating.Again).Stability);
        int hard = Interval(Next(state, t, r, ReviewRating.Hard).Stability);
        int good = Interval(Next(state, t, r, ReviewRating.Good).Stability);
        int easy = Interval(Next(state, t, r, ReviewRating.Easy).Stability);
        again = Math.Min(again, hard);
        hard = Math.Max(hard, again + 1);
        good = Math.Max(good, hard + 1);
        easy = Math.Max(easy, good + 1);
        int interval = rating switch
        {
            ReviewRating.Again => again,
            ReviewRating.Hard => hard,
            ReviewRating.Good => good,
            _ => easy,
        };
        return (Next(state, t, r, rating), interval);
    }

    /// <summary>The probability of recall <paramref name="days"/> days after a review that left <paramref name="stability"/>.</summary>
    public static double Retrievability(double days, double stability) =>
        Round8(Math.Pow(1 + Factor * days / stability, Decay));

    /// <summary>The whole days until recall falls to the requested retention.</summary>
    public static int Interval(double stability) =>
        (int)Math.Min(Math.Max(1, Math.Round(stability * IntervalModifier, MidpointRounding.AwayFromZero)), MaximumInterval);

    static MemoryState Next(MemoryState state, int t, double r, ReviewRating rating)
    {
        int g = (int)rating;
        if (state.IsNew) return new MemoryState(Math.Max(W[g - 1], 0.1), Math.Clamp(InitDifficulty(g), 1, 10));
        double d = state.Difficulty, s = state.Stability;
        double next = g == 1
            ? Math.Min(s, ForgetStability(d, s, r))
            : RecallStability(d, s, r, rating);
        return new MemoryState(Math.Clamp(next, MinStability, MaxStability), NextDifficulty(d, g));
    }

    static double InitDifficulty(int g) => Round8(W[4] - Math.Exp((g - 1) * W[5]) + 1);

    static double NextDifficulty(double d, int g)
    {
        double delta = -W[6] * (g - 3);
        double damped = d + Round8(delta * (10 - d) / 9);
        return Math.Clamp(Round8(W[7] * InitDifficulty(4) + (1 - W[7]) * damped), 1, 10);
    }

    static double RecallStability(double d, double s, double r, ReviewRating rating)
    {
        double hardPenalty = rating == ReviewRating.Hard ? W[15] : 1;
        double easyBonus = rating == ReviewRating.Easy ? W[16] : 1;
        double grown = s * (1 + Math.Exp(W[8]) * (11 - d) * Math.Pow(s, -W[9]) * (Math.Exp((1 - r) * W[10]) - 1) * hardPenalty * easyBonus);
        return Round8(Math.Clamp(grown, MinStability, MaxStability));
    }

    static double ForgetStability(double d, double s, double r) =>
        Round8(Math.Clamp(W[11] * Math.Pow(d, -W[12]) * (Math.Pow(s + 1, W[13]) - 1) * Math.Exp((1 - r) * W[14]), MinStability, MaxStability));

    // The reference rounds every intermediate value to 8 decimals; doing the same keeps the two in step.
    static double Round8(double x) => Math.Round(x * 1e8, MidpointRounding.AwayFromZero) / 1e8;
}
