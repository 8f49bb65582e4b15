using Engine;
using Engine.Storage;
using Tessel.Play;

namespace Tessel.Tests;

/// <summary>The goal, streak and study log in the real game's save: out-of-range values brought into range when
/// loaded, and what a finished level and a bought freeze store.</summary>
public sealed class StatsSaveTests
{
    static StatsModel Stats => TesselApp.S.GetSystem<StatsSystem>()!.GetModel<StatsModel>()!;

    static void WithSave(int day, Action<SaveStore> keys, Action<GameSession, string> check)
    {
        string saveDir = Directory.CreateTempSubdirectory("tessel-stats-").FullName;
        try
        {
            keys(new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName)));
            Clock.SetUnixSeconds(LocalDay.NoonOf(day));
            using var session = GameSession.Start(PlayContent.BuiltDataDir(), saveDir);
            session.FixedUnixSeconds = LocalDay.NoonOf(day);
            check(session, saveDir);
        }
        finally { PlayContent.TryDelete(saveDir); }
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_range_when_loaded_and_saved_so()
    {
        const int today = 20400;
        WithSave(today, store =>
        {
            store.Save(nameof(StatsData.m_Streak), 6);
            store.Save(nameof(StatsData.m_BestStreak), 2);          // below the current streak
            store.Save(nameof(StatsData.m_StreakFreezes), 9);       // more than can be held
            store.Save(nameof(StatsData.m_StreakDay), today + 500); // met with the clock far ahead
            store.Save(nameof(StatsData.m_StudyDays), new Dictionary<uint, uint> { [today - 1] = 4, [uint.MaxValue] = 1 });
        }, (session, saveDir) =>
        {
            var s = Stats.Streak;
            Assert.Equal((6, 6, Streak.MaxFreezes, today), (s.Length, s.Best, s.Freezes, s.GoalDay));
            Assert.Equal(4, Stats.Log[today - 1].Reviews);
            Assert.Equal(6, Stats.CurrentStreak(today));
            session.RunFrames(2);
            var saved = new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName));
            Assert.Equal(Streak.MaxFreezes, saved.LoadInt(nameof(StatsData.m_StreakFreezes), -1));
            Assert.Equal(today, saved.LoadInt(nameof(StatsData.m_StreakDay), -1));
            Assert.Equal(new[] { (uint)(today - 1) }, saved.LoadUIntMap(nameof(StatsData.m_StudyDays), new()).Keys);
        });
    }

    [Fact]
    public void A_new_save_has_no_streak_and_a_freeze_costs_its_coins_two_at_most()
    {
        WithSave(20400, store => store.Save("m_CoinNum", 250), (session, saveDir) =>
        {
            Assert.Equal(0, Stats.CurrentStreak(20400));
            Assert.False(Stats.GoalMet(20400));
            Assert.Equal(StatsModel.FreezeResult.Bought, Stats.BuyFreeze());
            Assert.Equal(StatsModel.FreezeResult.Bought, Stats.BuyFreeze());
            Assert.Equal(StatsModel.FreezeResult.Full, Stats.BuyFreeze());
            Assert.Equal(250 - 2 * StatsModel.FreezePrice, session.Model.CoinNum);
            session.RunFrames(2);
            var saved = new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName));
            Assert.Equal(2, saved.LoadInt(nameof(StatsData.m_StreakFreezes), -1));
        });
        WithSave(20400, store => store.Save("m_CoinNum", StatsModel.FreezePrice - 1), (session, _) =>
        {
            Assert.Equal(StatsModel.FreezeResult.TooFewCoins, Stats.BuyFreeze());
            Assert.Equal(StatsModel.FreezePrice - 1, session.Model.CoinNum);
        });
    }
}
