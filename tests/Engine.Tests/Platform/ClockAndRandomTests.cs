/*
 * Checks that Clock can be pinned to a moment and RandomSource to a seed, and that both keep their
 * bounds and rounding. Both hold static state, so each test sets what it needs and Dispose puts
 * the system clock and unseeded randomness back.
 */
namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class ClockAndRandomTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance per test and disposes it even after a failed assertion, so a
    /// fixed clock or seed does not leak into later tests.
    /// </summary>
    public void Dispose()
    {
        Clock.UseSystem();
        RandomSource.Unseed();
    }

    [Fact]
    public void A_fixed_clock_reports_the_set_moment_in_every_form_until_released()
    {
        // 23:59:59 at offset -3 is 02:59:59 UTC on the next day, which after a leap day is 1
        // March.
        Clock.Set(new DateTimeOffset(2024, 2, 29, 23, 59, 59, TimeSpan.FromHours(-3)));
        Assert.True(Clock.IsFixed);
        Assert.Equal(new DateTimeOffset(2024, 3, 1, 2, 59, 59, TimeSpan.Zero), Clock.UtcNow);
        Assert.Equal(TimeSpan.Zero, Clock.UtcNow.Offset);
        Assert.Equal(new DateOnly(2024, 3, 1), Clock.UtcToday);
        Assert.Equal(1709261999L, Clock.UnixSeconds);

        // 02:59:59 plus 22 hours is 00:59:59, just past midnight UTC.
        Clock.Advance(TimeSpan.FromHours(22));
        Assert.Equal(new DateOnly(2024, 3, 2), Clock.UtcToday);

        Clock.SetUnixSeconds(0);
        Assert.Equal(DateTimeOffset.UnixEpoch, Clock.UtcNow);

        Clock.UseSystem();
        Assert.False(Clock.IsFixed);
        // The two system readings bracket the Clock's own, so the check needs no tolerance.
        var before = DateTimeOffset.UtcNow;
        var now = Clock.UtcNow;
        Assert.InRange(now, before, DateTimeOffset.UtcNow);
    }

    [Fact]
    public void Unix_seconds_round_down_within_a_second()
    {
        Clock.Set(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_999));
        Assert.Equal(1_700_000_000L, Clock.UnixSeconds);
    }

    [Fact]
    public void A_seed_makes_every_draw_reproducible_including_new_generators()
    {
        (int[] ints, float[] floats, int fromGenerator) Draw()
        {
            // ToArray runs the lazy query at once; without it the draws would happen during the
            // comparison, after the second seeding.
            var ints = Enumerable.Range(0, 50).Select(_ => RandomSource.Range(-5, 100)).ToArray();
            var floats = Enumerable.Range(0, 20).Select(_ => RandomSource.Value).ToArray();
            return (ints, floats, RandomSource.NewGenerator().Next());
        }
        RandomSource.Seed(1234);
        var first = Draw();
        RandomSource.Seed(1234);
        var second = Draw();
        Assert.Equal(first.ints, second.ints);
        Assert.Equal(first.floats, second.floats);
        Assert.Equal(first.fromGenerator, second.fromGenerator);

        RandomSource.Seed(99);
        Assert.NotEqual(first.ints, Draw().ints);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(10, 13)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    public void Range_stays_inside_its_bounds_and_reaches_both_ends(int min, int maxExclusive)
    {
        // The fixed seed makes the 500 draws repeatable, so whether both ends are reached does not
        // vary between runs.
        RandomSource.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            int v = RandomSource.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }
        Assert.Contains(min, seen);
        Assert.Contains(maxExclusive - 1, seen);
    }

    [Fact]
    public void Range_edge_cases_and_value_bounds()
    {
        // An empty range returns its minimum, while a reversed one throws and names both bounds.
        Assert.Equal(4, RandomSource.Range(4, 4));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => RandomSource.Range(5, 4));
        Assert.Contains("Range(5, 4)", e.Message);
        // 0.99999994f is the largest float below 1, so this inclusive check means that 1 is never
        // returned.
        for (int i = 0; i < 1000; i++) Assert.InRange(RandomSource.Value, 0f, 0.99999994f);
    }
}
