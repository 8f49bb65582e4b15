namespace Tessel.Tests;

/// <summary>The scheduler against a reference implementation of the same model, and the local day.</summary>
public sealed class ReviewSchedulerTests
{
    /// <summary>Review histories (day, rating 1–4) with the stability, difficulty and due day after each review, as
    /// the reference implementation (ts-fsrs 5.4.2: default parameters, retention 0.9, no fuzz, no short-term steps)
    /// computed them once, reviews at midnight UTC of each day.</summary>
    public static TheoryData<(int Day, int Rating, double S, double D, int Due)[]> Histories => new()
    {
        { new[] { (0, 1, 0.212, 6.4133, 1) } },
        { new[] { (0, 2, 1.2931, 5.11217071, 2) } },
        { new[] { (0, 3, 2.3065, 2.11810397, 3) } },
        { new[] { (0, 4, 8.2956, 1.0, 8) } },
        { new[] { (0, 3, 2.3065, 2.11810397, 3), (3, 3, 13.82690327, 2.11121424, 17), (11, 3, 42.06295792, 2.1043314, 53), (40, 3, 124.03811696, 2.09745544, 164) } },
        { new[] { (0, 3, 2.3065, 2.11810397, 3), (3, 1, 0.63685069, 7.39450274, 4), (4, 3, 2.44661061, 7.38233661, 7), (7, 3, 7.18289967, 7.37018264, 14) } },
        { new[] { (0, 1, 0.212, 6.4133, 1), (1, 3, 1.88678762, 6.40211507, 4), (3, 3, 6.26916146, 6.39094132, 9) } },
        { new[] { (0, 2, 1.2931, 5.11217071, 2), (2, 2, 4.46945539, 6.74045952, 6), (6, 2, 8.90516035, 7.8213935, 15) } },
        { new[] { (0, 3, 2.3065, 2.11810397, 3), (3, 4, 23.88306328, 1.0, 27), (20, 4, 134.2523425, 1.0, 154) } },
        { new[] { (0, 3, 2.3065, 2.11810397, 3), (10, 3, 25.10871981, 2.11121424, 35) } },
        { new[] { (0, 4, 8.2956, 1.0, 8), (8, 1, 1.38863246, 7.02698957, 9), (9, 2, 2.71550467, 8.01160551, 12), (11, 3, 5.6680479, 7.99882227, 17) } },
        { new[] { (0, 3, 2.3065, 2.11810397, 3), (0, 3, 2.3065, 2.11121424, 3) } },
        { new[] { (0, 3, 2.3065, 2.11810397, 3), (3, 3, 13.82690327, 2.11121424, 17), (11, 3, 42.06295792, 2.1043314, 53), (40, 3, 124.03811696, 2.09745544, 164), (150, 3, 368.31734193, 2.09058635, 518), (600, 3, 1128.0359196, 2.08372413, 1728) } },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_history_gives_the_reference_states_and_due_days((int Day, int Rating, double S, double D, int Due)[] history)
    {
        var state = default(MemoryState);
        int last = 0;
        foreach (var step in history)
        {
            var (next, interval) = ReviewScheduler.Review(state, step.Day - last, (ReviewRating)step.Rating);
            Assert.Equal(step.S, next.Stability, 6);
            Assert.Equal(step.D, next.Difficulty, 6);
            Assert.Equal(step.Due, step.Day + interval);
            state = next;
            last = step.Day;
        }
    }

    [Fact]
    public void The_first_rating_orders_the_first_due_day_and_a_tip_solved_idiom_comes_back_first()
    {
        int Due(IdiomSolver solver, int wrong) => ReviewScheduler.Review(default, 0, ReviewModel.FirstRating(solver, wrong)).Interval;
        Assert.True(Due(IdiomSolver.AdTip, 0) < Due(IdiomSolver.Player, 1));
        Assert.True(Due(IdiomSolver.Player, 1) < Due(IdiomSolver.Player, 0));
        Assert.Equal(Due(IdiomSolver.CoinTip, 0), Due(IdiomSolver.AdTip, 0));
    }

    [Theory]
    // 2027-01-03 23:30 UTC is still the 3rd in London and already the 4th in Shanghai (UTC+8), whose 4th starts at
    // 16:00 UTC on the 3rd; New York's (UTC-5) starts at 05:00 UTC on the 4th.
    [InlineData("Europe/London", 1799019000L, 0)]
    [InlineData("Asia/Shanghai", 1799019000L, 1)]
    [InlineData("Asia/Shanghai", 1798991999L, 0)]
    [InlineData("Asia/Shanghai", 1798992000L, 1)]
    [InlineData("America/New_York", 1799038799L, 0)]
    [InlineData("America/New_York", 1799038800L, 1)]
    public void The_local_day_turns_at_local_midnight(string zoneId, long unixSeconds, int daysAfterThe3rd)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        long third = new DateOnly(2027, 1, 3).DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
        Assert.Equal(third + daysAfterThe3rd, LocalDay.Of(unixSeconds, zone));
        Assert.Equal(third, LocalDay.Of(LocalDay.NoonOf(third, zone), zone));
    }
}
