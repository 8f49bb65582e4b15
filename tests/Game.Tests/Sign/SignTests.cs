using Engine;
using Engine.Storage;
using Tessel;
using Tessel.Play;
using Varn;

namespace Tessel.Tests.Sign;

/// <summary>The player's calendar days, on their own: from midnight to midnight in the time zone.</summary>
public sealed class LocalDayTests
{
    [Theory]
    [InlineData(0L, 0, 0L)]
    [InlineData(86399L, 0, 0L)]
    [InlineData(86400L, 0, 1L)]
    [InlineData(-1L, 0, -1L)]
    [InlineData(-86401L, 0, -2L)]
    [InlineData(1798761600L, 0, 20819L)]           // 2027-01-01 00:00 UTC
    [InlineData(1798761600L - 8 * 3600, 8, 20819L)] // 2027-01-01 00:00 in UTC+8 (31 Dec 16:00 UTC)
    [InlineData(1798761600L - 8 * 3600 - 1, 8, 20818L)]
    [InlineData(1798761600L + 5 * 3600, -5, 20819L)] // 2027-01-01 00:00 in UTC−5 (05:00 UTC)
    [InlineData(1798761600L + 5 * 3600 - 1, -5, 20818L)]
    [InlineData(long.MaxValue, 8, 106751991167300L)]  // beyond any calendar: no offset, no overflow
    [InlineData(long.MinValue, -5, -106751991167301L)]
    public void A_day_runs_from_midnight_to_midnight_in_the_time_zone_for_every_stored_time(long unixSeconds, int offsetHours, long day) =>
        Assert.Equal(day, LocalDay.Of(unixSeconds, SignTests.Zone(offsetHours)));
}

/// <summary>
/// The sign-in on the real game, booted from a save file written beforehand: what loading does with the stored
/// state at day boundaries, and advertisement answers that arrive after a dialog has closed.
/// </summary>
public sealed class SignTests : IDisposable
{
    const long Noon = 1773144000; // 2026-03-10 12:00:00 UTC
    const long Midnight = 1773100800; // 2026-03-10 00:00:00 UTC
    const long Day = 86400;

    readonly string saveDir = Directory.CreateTempSubdirectory("tessel-sign-").FullName;
    GameSession? game;

    public void Dispose()
    {
        game?.Dispose();
        Clock.UseSystem();
        PlayContent.TryDelete(saveDir);
    }

    /// <summary>A time zone a fixed <paramref name="hours"/> from UTC, without summer time.</summary>
    public static TimeZoneInfo Zone(int hours) =>
        hours == 0 ? TimeZoneInfo.Utc : TimeZoneInfo.CreateCustomTimeZone("UTC" + hours.ToString("+0;-0"), TimeSpan.FromHours(hours), "UTC" + hours, "UTC" + hours);

    GameSession Boot(long now, int? signNum = null, long? signTime = null, bool? signDouble = null, int zoneHours = 0, bool? localDays = null)
    {
        var store = new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName));
        if (signNum is int n) store.Save("m_SignNum", n);
        if (signTime is long t) store.Save("m_SignTime", t);
        if (signDouble is bool d) store.Save("m_SignDouble", d);
        if (localDays is bool l) store.Save("m_SignLocalDay", l);
        Clock.SetUnixSeconds(now);
        game = GameSession.Start(PlayContent.BuiltDataDir(), saveDir, timeZone: Zone(zoneHours));
        game.FixedUnixSeconds = now;
        return game;
    }

    static SignModel Sign => TesselApp.S.GetSystem<SignSystem>()!.GetModel<SignModel>()!;
    static bool SignViewOpen => UIMgr.S.GetLastView(nameof(ViewConst.SignView)) is not null;

    [Theory]
    [InlineData(Midnight - 1, true, false, false)]   // last second of yesterday: due, flag cleared
    [InlineData(Midnight, true, true, true)]         // first second of today: signed, flag kept
    [InlineData(Noon + Day, true, true, true)]       // dated tomorrow (clock set back): signed, flag kept
    [InlineData(Midnight - 400 * Day, true, false, false)]
    [InlineData(Midnight, false, true, false)]
    public void Loading_keeps_the_doubled_flag_only_for_a_sign_in_dated_today_or_later(
        long signTime, bool storedDouble, bool signedToday, bool doubleAfterLoad)
    {
        var g = Boot(Noon, signNum: 3, signTime: signTime, signDouble: storedDouble);
        Assert.Equal(doubleAfterLoad, Sign.SignDouble);
        Assert.Equal(signedToday, Sign.IsSignToday(false));
        Assert.Equal(signedToday && doubleAfterLoad, Sign.IsSignToday(true));
        Assert.Equal(!signedToday, SignViewOpen);
        // Cycle day: the day signed today, or the one about to be signed.
        Assert.Equal(signedToday ? 2 : 3, Sign.GetCurDay());
        g.Pause(true);
        var saved = new SaveStore(g.SaveFile);
        Assert.Equal(doubleAfterLoad, saved.LoadBool("m_SignDouble", !doubleAfterLoad));
        Assert.Equal(signTime, saved.LoadLong("m_SignTime", 0));
    }

    [Fact]
    public void A_sign_in_dated_in_the_future_with_no_day_counted_shows_day_one()
    {
        var g = Boot(Noon, signNum: 0, signTime: Noon + 5 * Day, signDouble: false);
        Assert.True(Sign.IsSignToday(false));
        Assert.Equal(0, Sign.GetCurDay());
        UIMgr.S.OpenView(ViewConst.SignView);
        g.Frame();
        var view = UIMgr.S.GetView<SignView>(ViewConst.SignView)!;
        Assert.True(view.m_SignRewardItems[0].m_GetTagGo.ActiveSelf);
        Assert.False(view.m_SignRewardItems[1].m_GetTagGo.ActiveSelf);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_watched_doubled_reward_answered_after_the_screen_closed_is_still_granted_once()
    {
        var g = Boot(Noon);
        var view = UIMgr.S.GetView<SignView>(ViewConst.SignView)!;
        g.Click(view.m_DoubleBtn.Node);
        g.Click(view.m_CloseBtn.Node);
        Assert.False(SignViewOpen);
        g.Ads.EnqueueReward(1);
        g.Advance(1.5);
        Assert.Equal(1, Sign.SignNum);
        Assert.True(Sign.IsSignToday(true));
        Assert.Equal(100, g.Model.CoinNum);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_free_coins_dialog_grants_at_most_once_per_opening()
    {
        var g = Boot(Noon, signNum: 1, signTime: Noon, signDouble: true);
        UIMgr.S.OpenView(ViewConst.GetCoinView);
        g.Frame();
        var view = UIMgr.S.GetView<GetCoinView>(ViewConst.GetCoinView)!;
        // Two requests before any answer; the first reward closes the dialog, the second answer finds it closed.
        g.Click(view.m_GetBtn.Node);
        g.Click(view.m_GetBtn.Node);
        g.Ads.EnqueueReward(1, 1);
        g.Advance(1.5);
        Assert.Equal(2, g.Ads.Delivered);
        Assert.Equal(50, g.Model.CoinNum);
        Assert.Null(UIMgr.S.GetLastView(nameof(ViewConst.GetCoinView)));
        Assert.Empty(g.Errors);
    }

    const long Hour = 3600;
    const long Jan1 = 1798761600; // 2027-01-01 00:00 UTC

    /// <summary>Local midnights in UTC+8 and UTC−5: a day turns at the player's own midnight, and a save of the UTC-day
    /// build keeps its meaning (its sign-in still counts for its UTC day: nothing is paid twice on the day of the update).</summary>
    [Theory]
    [InlineData(8, Jan1 - 8 * Hour + 7 * Hour, Jan1 - 8 * Hour + 9 * Hour, true, true)]   // 07:00 and 09:00 local: one day (08:00 is UTC midnight)
    [InlineData(8, Jan1 - 8 * Hour - 60, Jan1 - 8 * Hour + 60, true, false)]              // 23:59 and 00:01 local: the next day
    [InlineData(-5, Jan1 + 5 * Hour - Hour, Jan1 + 5 * Hour + 30 * 60, true, false)]      // 23:00 and 00:30 local
    [InlineData(-5, Jan1 + 5 * Hour - 4 * Hour, Jan1 + 5 * Hour + 9 * Hour, false, true)] // a UTC-day save: 20:00 local was 1 Jan UTC
    [InlineData(-5, Jan1 + 5 * Hour - 4 * Hour, Jan1 + 5 * Hour + 33 * Hour, false, false)] // ...and the day after is due
    [InlineData(8, Jan1 - 8 * Hour + 7 * Hour, Jan1 - 8 * Hour + 9 * Hour, false, true)]  // a UTC-day save east of Greenwich
    public void A_sign_in_counts_for_the_players_local_day(int zone, long signTime, long now, bool localDays, bool signedToday)
    {
        var g = Boot(now, signNum: 2, signTime: signTime, signDouble: false, zoneHours: zone, localDays: localDays);
        Assert.Equal(signedToday, Sign.IsSignToday(false));
        Assert.Equal(!signedToday, SignViewOpen);
        g.Pause(true);
        Assert.True(new SaveStore(g.SaveFile).LoadBool("m_SignLocalDay", false));
        // Loaded again by this build the day means the same.
        g.Restart();
        Assert.Equal(signedToday, Sign.IsSignToday(false));
    }

    /// <summary>A sign-in made while the clock was wrongly years ahead: by the right clock it counts as today's (nothing
    /// paid twice today), and the next day's sign-in opens the next day, not years later. A day ahead is the clock set
    /// back a little, which still counts as signed.</summary>
    [Fact]
    public void A_sign_in_from_a_clock_wrongly_ahead_counts_for_today_and_tomorrow_opens()
    {
        const long In2030 = 1893499200; // 2030-01-01 12:00 UTC
        var g = Boot(Noon, signNum: 4, signTime: In2030, signDouble: true);
        Assert.True(Sign.IsSignToday(false));
        int coins = g.Model.CoinNum;
        Sign.SignToday(false);
        Assert.Equal(coins, g.Model.CoinNum);
        g.Pause(true);
        Assert.Equal(Noon, new SaveStore(g.SaveFile).LoadLong("m_SignTime", 0));

        g.FixedUnixSeconds = Noon + Day;
        g.Restart();
        Assert.False(Sign.IsSignToday(false));
        Assert.True(SignViewOpen);
        Sign.SignToday(false);
        Assert.Equal(coins + 250, g.Model.CoinNum); // cycle day 5 of the four signed before
        Assert.Equal(5, Sign.SignNum);
    }

    [Fact]
    public void A_clock_put_right_while_the_game_runs_opens_the_next_sign_in_the_next_day()
    {
        var g = Boot(Noon);
        Clock.SetUnixSeconds(Noon + 3000 * Day); // the clock wrongly years ahead: a sign-in
        Sign.SignToday(false);
        Clock.SetUnixSeconds(Noon);                // put right
        Assert.True(Sign.IsSignToday(false));
        Clock.SetUnixSeconds(Noon + Day);
        Assert.False(Sign.IsSignToday(false));
    }
}
