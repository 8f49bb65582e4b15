using Engine;
using Engine.Storage;
using Tessel;
using Tessel.Play;
using Varn;

namespace Tessel.Tests.Sign;

/// <summary>UTC day numbers of the sign-in, on their own.</summary>
public sealed class SignDayTests
{
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(86399L, 0L)]
    [InlineData(86400L, 1L)]
    [InlineData(-1L, -1L)]
    [InlineData(-86400L, -1L)]
    [InlineData(-86401L, -2L)]
    [InlineData(1798761599L, 20818L)] // 2026-12-31 23:59:59
    [InlineData(1798761600L, 20819L)] // 2027-01-01 00:00:00
    [InlineData(long.MaxValue, 106751991167300L)]
    [InlineData(long.MinValue, -106751991167301L)]
    public void A_day_runs_from_midnight_to_midnight_utc_for_every_stored_time(long unixSeconds, long day) =>
        Assert.Equal(day, SignDay.Of(unixSeconds));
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

    GameSession Boot(long now, int? signNum = null, long? signTime = null, bool? signDouble = null)
    {
        var store = new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName));
        if (signNum is int n) store.Save("m_SignNum", n);
        if (signTime is long t) store.Save("m_SignTime", t);
        if (signDouble is bool d) store.Save("m_SignDouble", d);
        Clock.SetUnixSeconds(now);
        game = GameSession.Start(PlayContent.BuiltDataDir(), saveDir);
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
}
