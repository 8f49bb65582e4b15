/*
 * Checks the save through a whole running game: each test writes chosen keys into a fresh folder,
 * starts a session on it at noon of a fixed day, then compares the live models with what ends up
 * on disk. WithSave carries that sequence, and the tests supply only the keys and the checks. The
 * models come from the process-wide TesselApp.S, so they may be read only inside the check
 * callback, while the session is running.
 */
using Engine;
using Engine.Storage;
using Tessel.Play;

namespace Tessel.Tests;

/// <summary>The goal, streak and study log in the real game's save: out-of-range values brought into range when
/// loaded, and what a finished level and a bought freeze store.</summary>
public sealed class StatsSaveTests
{
    /// <summary>
    /// Looked up again on each use, because every WithSave call starts another session.
    /// </summary>
    static StatsModel Stats => TesselApp.S.GetSystem<StatsSystem>()!.GetModel<StatsModel>()!;

    /// <summary>
    /// The keys callback runs before the game starts and fills the save; the check callback runs
    /// after loading and gets the session and its folder.
    /// </summary>
    static void WithSave(int day, Action<SaveStore> keys, Action<GameSession, string> check)
    {
        string saveDir = Directory.CreateTempSubdirectory("tessel-stats-").FullName;
        try
        {
            keys(new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName)));
            // The clock is set before the start because loading compares stored days with today.
            // FixedUnixSeconds then holds the session to the same noon.
            Clock.SetUnixSeconds(LocalDay.NoonOf(day));
            // Being declared inside the try block, the session is disposed before the finally
            // clause deletes its folder.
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
            store.Save(nameof(StatsData.m_StreakFreezeDays), new List<int> { today - 3, today + 9, 1, 2 }); // more than can be held, one ahead
            store.Save(nameof(StatsData.m_StreakDay), today + 500); // met with the clock far ahead
            store.Save(nameof(StatsData.m_StudyDays), new Dictionary<uint, uint> { [today - 1] = 4, [uint.MaxValue] = 1 });
        }, (session, saveDir) =>
        {
            // The best streak rises from 2 to the current 6, and the goal day drops from today +
            // 500 to today. Of the four freeze days, today - 3 stays, today + 9 becomes today, and
            // 1 and 2 are gone.
            var s = Stats.Streak;
            Assert.Equal((6, 6, Streak.MaxFreezes, today), (s.Length, s.Best, s.Freezes, s.GoalDay));
            Assert.Equal((today - 3, today), (s.FirstFreezeDay, s.SecondFreezeDay));
            Assert.Equal(4, Stats.Log[today - 1].Reviews);
            Assert.Equal(6, Stats.CurrentStreak(today));
            // Frames are run first, then a second store reads the file, so these lines test what
            // reached the disk and not the model's memory.
            session.RunFrames(2);
            var saved = new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName));
            Assert.Equal(new List<int> { today - 3, today }, saved.LoadIntList(nameof(StatsData.m_StreakFreezeDays), new()));
            Assert.Equal(today, saved.LoadInt(nameof(StatsData.m_StreakDay), -1));
            // Only yesterday's entry is left; the one keyed uint.MaxValue is no longer in the
            // saved map.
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
            // The third purchase is refused for lack of room and takes no coins: the balance below
            // is short by exactly two prices.
            Assert.Equal(StatsModel.FreezeResult.Full, Stats.BuyFreeze());
            Assert.Equal(250 - 2 * StatsModel.FreezePrice, session.Model.CoinNum);
            session.RunFrames(2);
            var saved = new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName));
            // Two freezes bought on one day are stored as two equal entries, so the list must not
            // be treated as a set.
            Assert.Equal(new List<int> { 20400, 20400 }, saved.LoadIntList(nameof(StatsData.m_StreakFreezeDays), new()));
        });
        // One coin short of the price is the nearest failing balance; the refusal must leave it
        // untouched.
        WithSave(20400, store => store.Save("m_CoinNum", StatsModel.FreezePrice - 1), (session, _) =>
        {
            Assert.Equal(StatsModel.FreezeResult.TooFewCoins, Stats.BuyFreeze());
            Assert.Equal(StatsModel.FreezePrice - 1, session.Model.CoinNum);
        });
    }

    [Fact]
    public void Export_writes_the_learned_idioms_into_the_documents_folder_and_copies_the_path()
    {
        WithSave(20400, _ => { }, (session, saveDir) =>
        {
            var review = TesselApp.S.GetSystem<ReviewSystem>()!.GetModel<ReviewModel>()!;
            // With nothing learned the returned text says so and the path is null, so callers must
            // check the path before using it.
            Assert.Equal("还没有学过的成语，完成关卡后再导出", Stats.Export(20400, out var none));
            Assert.Null(none);

            review.LearnLevel(1, 1, Array.Empty<uint>(), 20400);
            string shown = Stats.Export(20400, out var path);
            string documents = Path.Combine(saveDir, "Documents");
            Assert.Equal(Path.Combine(documents, "tessel-idioms-2025-11-08.tsv"), path);
            Assert.Equal("已导出 4 个成语到 " + path + "（路径已复制）", shown);
            Assert.Equal(path, Clipboard.GetText());
            var lines = File.ReadAllLines(path!);
            // Three header lines come before the four idioms of the level; ReadAllLines adds no
            // empty entry for a final line break.
            Assert.Equal(3 + 4, lines.Length);
            Assert.All(lines[3..], line => Assert.Equal(5, line.Split('\t').Length));
            Assert.StartsWith(review.RowOf(review.Memory[0]).Idiom + "\t", lines[3]);

            // A second export on the same day takes the suffix -2 and leaves the first file in
            // place, with equal contents.
            Stats.Export(20400, out var second);
            Assert.Equal(Path.Combine(documents, "tessel-idioms-2025-11-08-2.tsv"), second);
            Assert.Equal(File.ReadAllText(path!), File.ReadAllText(second!));
        });
    }

    [Fact]
    public void The_export_names_each_grade_by_its_tab_and_number_as_the_grade_list_does()
    {
        WithSave(20400, _ => { }, (session, _) =>
        {
            var review = TesselApp.S.GetSystem<ReviewSystem>()!.GetModel<ReviewModel>()!;
            // The first grade the medium tab lists: its id is not its number in the tab.
            var grade = GameModel.Index.GradeFirstRows(2)[0];
            Assert.NotEqual(1u, grade.GradeId);
            review.LearnLevel(grade.GradeId, 1, Array.Empty<uint>(), 20400);
            Stats.Export(20400, out var path);
            // Index 3 skips the three header lines to the first idiom, and the fourth of its five
            // fields holds the grade.
            var fields = File.ReadAllLines(path!)[3].Split('\t');
            Assert.Equal("中级 · 第 1 级 · " + grade.GradeName, fields[3]);
        });
    }
}
