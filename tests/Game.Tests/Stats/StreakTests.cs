namespace Tessel.Tests;

/// <summary>The streak's rules on day numbers, and the day boundary it is counted on.</summary>
public sealed class StreakTests
{
    /// <summary>Goal days met in order (starting from no streak), then the expected length, best, freezes left and the
    /// streak shown on the last day met.</summary>
    public static TheoryData<int, int[], int, int, int> Histories => new()
    {
        // freezes held, days the goal was met, length, best, freezes left
        { 0, new[] { 10, 11, 12 }, 3, 3, 0 },                 // consecutive days
        { 0, new[] { 10, 11, 13 }, 1, 2, 0 },                 // a day missed: starts again
        { 1, new[] { 10, 11, 13 }, 3, 3, 0 },                 // a freeze bridges the missed day
        { 1, new[] { 10, 11, 14 }, 1, 2, 1 },                 // two missed, one freeze: broken, the freeze kept
        { 2, new[] { 10, 11, 14 }, 3, 3, 0 },                 // two missed, two freezes
        { 0, new[] { 10, 10, 11, 11 }, 2, 2, 0 },             // the same day twice counts once
        { 0, new[] { 10, 11, 12, 9, 13 }, 4, 4, 0 },          // the clock moved back: day 9 changes nothing
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void The_streak_follows_the_days_the_goal_was_met(int freezes, int[] days, int length, int best, int left)
    {
        var s = new Streak { Freezes = freezes };
        foreach (int day in days) s.Meet(day);
        Assert.Equal((length, best, left), (s.Length, s.Best, s.Freezes));
        Assert.Equal(length, s.Current(days[^1]));
    }

    [Fact]
    public void The_streak_shown_stands_while_the_missed_days_can_still_be_bridged()
    {
        var s = new Streak();
        s.Meet(10);
        s.Meet(11);
        Assert.Equal(2, s.Current(12));   // today not met yet: still standing
        Assert.Equal(0, s.Current(13));   // a day missed, no freeze
        Assert.Equal(2, s.Current(5));    // a clock set back shows the streak as it was
        Assert.True(s.MetOn(11) && !s.MetOn(12));

        Assert.True(s.AddFreeze(12));   // bought on the day that then goes missed
        Assert.Equal(2, s.Current(13));
        Assert.Equal(0, s.Current(14));
        Assert.Equal(1, s.Meet(13));      // one missed day bridged
        Assert.Equal((3, 0), (s.Length, s.Freezes));
    }

    [Fact]
    public void A_freeze_bridges_only_a_day_missed_after_it_was_bought()
    {
        var s = new Streak();
        s.Meet(10);
        s.AddFreeze(12);                  // bought the day after the day missed (11)
        Assert.Equal(0, s.Current(12));
        Assert.Equal(0, s.Meet(12));
        Assert.Equal((1, 1), (s.Length, s.Freezes));

        // Two freezes bought on days 14 and 13 (held earliest first): days 14 and 15 missed, both bridged.
        var t = new Streak();
        t.Meet(13);
        t.AddFreeze(14);
        t.AddFreeze(13);
        Assert.False(t.AddFreeze(13));
        Assert.Equal((13, 14), (t.FirstFreezeDay, t.SecondFreezeDay));
        Assert.Equal(2, t.Meet(16));
        Assert.Equal((2, 0), (t.Length, t.Freezes));

        // One freeze held from day 20, the second bought on day 23 after day 22 was missed: only one day bridged.
        var u = new Streak();
        u.Meet(20);
        u.AddFreeze(20);
        u.AddFreeze(23);
        Assert.Equal(0, u.Current(23));
        Assert.Equal(1, u.Current(22));
    }

    [Fact]
    public void A_day_turns_at_the_players_own_midnight()
    {
        // 23:30 and 00:30 in UTC+8 are one hour apart: two days there, one day in UTC−5.
        var east = TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(8), "east", "east");
        var west = TimeZoneInfo.CreateCustomTimeZone("west", TimeSpan.FromHours(-5), "west", "west");
        long evening = new DateTimeOffset(2024, 10, 9, 23, 30, 0, TimeSpan.FromHours(8)).ToUnixTimeSeconds();
        long night = evening + 3600;

        int Streak(TimeZoneInfo zone)
        {
            var s = new Streak();
            s.Meet((int)LocalDay.Of(evening, zone));
            s.Meet((int)LocalDay.Of(night, zone));
            return s.Length;
        }

        Assert.Equal(2, Streak(east));
        Assert.Equal(1, Streak(west));
    }
}
