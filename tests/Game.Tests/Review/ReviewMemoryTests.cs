using Engine;
using Engine.Storage;
using Tessel.Play;

namespace Tessel.Tests;

/// <summary>The idiom memory in the real game: an old save's spread, a damaged memory kept and set aside, the coins
/// of a round once a day.</summary>
public sealed class ReviewMemoryTests
{
    static ReviewModel Review => TesselApp.S.GetSystem<ReviewSystem>()!.GetModel<ReviewModel>()!;

    /// <summary>Boots the game on a save holding <paramref name="keys"/>, at local noon of <paramref name="day"/>.</summary>
    static void WithSave(int day, Action<SaveStore> keys, Action<GameSession> check)
    {
        string saveDir = Directory.CreateTempSubdirectory("tessel-review-").FullName;
        try
        {
            keys(new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName)));
            Clock.SetUnixSeconds(LocalDay.NoonOf(day));
            using var session = GameSession.Start(PlayContent.BuiltDataDir(), saveDir);
            session.FixedUnixSeconds = LocalDay.NoonOf(day);
            check(session);
        }
        finally { PlayContent.TryDelete(saveDir); }
    }

    [Fact]
    public void A_save_from_before_the_memory_spreads_its_first_reviews_over_the_coming_days_tip_solved_first()
    {
        const int today = 20400;
        WithSave(today, store =>
        {
            // Eight levels of grade 1 and five of grade 2 finished; two idioms of grade 2 solved by a tip.
            store.Save("m_CoinNum", 30);
            store.Save("m_LevelInfo", new Dictionary<uint, uint> { [1] = 9, [2] = 6 });
        }, session =>
        {
            var table = TesselApp.S.LevelConfig.List;
            var finished = table.Where(r => r.BattleId < session.Model.GetCurLevelByGradeId(r.GradeId)).ToList();
            Assert.True(finished.Count > 2 * ReviewModel.RoundSize);
            var memory = Review.Memory;
            Assert.Equal(finished.Select(r => r.Id).Order(), Enumerable.Range(0, memory.Count).Select(i => memory[i].RowId).Order());

            // Never a backlog: nothing due today, at most a round's worth on each following day, no day skipped.
            Assert.Equal(0, Review.DueCount(today));
            var perDay = Enumerable.Range(0, memory.Count).GroupBy(i => memory[i].DueDay).OrderBy(g => g.Key).ToList();
            Assert.Equal(Enumerable.Range(today + 1, perDay.Count), perDay.Select(g => g.Key));
            Assert.All(perDay, g => Assert.InRange(g.Count(), 1, ReviewModel.RoundSize));
            Assert.Equal(30, session.Model.CoinNum);
        });
    }

    [Fact]
    public void Tip_solved_idioms_of_an_old_save_come_first()
    {
        WithSave(20400, store =>
        {
            store.Save("m_LevelInfo", new Dictionary<uint, uint> { [1] = 9 });
            store.Save("m_TipSolved", new List<int> { 30, 31 });
        }, session =>
        {
            var memory = Review.Memory;
            var first = Enumerable.Range(0, memory.Count).OrderBy(i => memory[i].DueDay).ThenBy(i => i).Take(2).Select(i => memory[i]).ToList();
            Assert.Equal(new uint[] { 30, 31 }, first.Select(r => r.RowId).Order());
            Assert.All(first, r => Assert.Equal(IdiomSolver.UnknownTip, r.Solver));
            // The spread is saved at the end of the first frame, before anything else happens.
            session.Frame();
            var saved = new SaveStore(session.SaveFile).LoadIntList("m_IdiomMemory", new List<int>());
            Assert.Equal(memory.Count * IdiomMemory.IntsPerRecord, saved.Count);
        });
    }

    [Fact]
    public void A_damaged_memory_keeps_every_whole_record_sets_the_unusable_aside_and_says_so()
    {
        const int today = 20400;
        int Bits(float f) => BitConverter.SingleToInt32Bits(f);
        var good = new List<int> { 1, today - 5, today - 2, today, Bits(3f), Bits(5f), 1 };
        var unknownRow = new List<int> { 999999, today - 5, today - 2, today, Bits(3f), Bits(5f), 1 };
        var twice = new List<int> { 1, today - 9, today - 9, today - 1, Bits(2f), Bits(5f), 0 };
        var nan = new List<int> { 2, today - 5, today - 2, today, Bits(float.NaN), Bits(5f), 1 };
        var stored = good.Concat(unknownRow).Concat(twice).Concat(nan).Concat(new[] { 7, 7, 7 }).ToList();
        WithSave(today, store =>
        {
            store.Save("m_LevelInfo", new Dictionary<uint, uint> { [1] = 2 });
            store.Save("m_IdiomMemory", stored);
        }, session =>
        {
            Assert.Equal(1, Review.Memory.UsableCount);
            Assert.Equal(3, Review.Memory.SetAsideCount);
            Assert.Equal(1, Review.DueCount(today));
            var errors = string.Join("\n", session.Errors);
            Assert.Contains("m_IdiomMemory", errors);
            Assert.Contains("3 integer(s) after the last whole record", errors);
            Assert.Contains("row 999999", errors);

            // The next save writes the four whole records back, the unusable ones as they were.
            Review.PayRound(1, today);
            session.RunFrames(2);
            var saved = new SaveStore(session.SaveFile).LoadIntList("m_IdiomMemory", new List<int>());
            Assert.Equal(4 * IdiomMemory.IntsPerRecord, saved.Count);
            Assert.Equal(unknownRow.Take(6), saved.Skip(7).Take(6));
            Assert.Equal(twice.Take(6), saved.Skip(14).Take(6));
        });
    }

    [Fact]
    public void A_round_pays_its_coins_once_a_local_day()
    {
        WithSave(20400, _ => { }, session =>
        {
            Assert.Equal(2 * ReviewModel.CoinsPerIdiom, Review.PayRound(2, 20400));
            Assert.Equal(0, Review.PayRound(3, 20400));
            Assert.Equal(0, Review.PayRound(0, 20401));
            Assert.Equal(3 * ReviewModel.CoinsPerIdiom, Review.PayRound(3, 20401));
            Assert.Equal(5 * ReviewModel.CoinsPerIdiom, session.Model.CoinNum);
        });
    }

    [Fact]
    public void A_clock_put_back_pays_no_second_round_and_the_next_day_by_that_clock_pays()
    {
        WithSave(20400, _ => { }, session =>
        {
            Assert.Equal(2 * ReviewModel.CoinsPerIdiom, Review.PayRound(2, 20400));
            Assert.Equal(0, Review.PayRound(2, 20397));   // three days back: today's round was paid
            Assert.Equal(0, Review.PayRound(2, 20397));
            Assert.Equal(2 * ReviewModel.CoinsPerIdiom, Review.PayRound(2, 20398));
            Assert.Equal(4 * ReviewModel.CoinsPerIdiom, session.Model.CoinNum);
        });
    }
}

/// <summary>What a finished level writes into the memory, played through the real board.</summary>
public sealed class ReviewLearningTests
{
    [Fact]
    public void A_finished_level_records_who_solved_each_idiom_and_the_wrong_picks_on_its_slot()
    {
        string saveDir = Directory.CreateTempSubdirectory("tessel-review-learn-").FullName;
        try
        {
            var result = ScenarioRunner.Run("""
                set-day 20400
                click SignView.m_CloseBtn
                click MainView.m_StartGameBtn
                click SessionView.m_Scroll.content[0]
                click LevelView.m_Scroll.content[0]
                tap-wrong
                tap-wrong
                solve-one
                click GameView.m_CoinTips
                click GameView.m_CoinTips
                click GameView.m_CoinTips
                wait 2.1
                ad 1
                click GameView.m_AdTips
                wait 2.1
                solve-level
                wait 1
                expect-open GameSuccessView
                """, "learning", new PlayOptions { SaveDir = saveDir });
            Assert.True(result.Passed, result.ToString());

            var ints = new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName)).LoadIntList("m_IdiomMemory", new List<int>());
            var memory = new IdiomMemory(ints, _ => true);
            var records = Enumerable.Range(0, memory.Count).Select(i => memory[i]).ToList();
            Assert.Equal(4, records.Count);
            Assert.All(records, r => Assert.Equal(20400, r.LearnedDay));
            // 快马加鞭 (row 81), the first idiom of the easy tab's first grade, was solved after two wrong answers on its
            // slot; one idiom each by a coin and an advertisement tip.
            var first = records.Single(r => r.RowId == 81);
            Assert.Equal((IdiomSolver.Player, 2, 20402), (first.Solver, first.WrongPicks, first.DueDay));
            Assert.Single(records, r => r.Solver == IdiomSolver.CoinTip && r.DueDay == 20401);
            Assert.Single(records, r => r.Solver == IdiomSolver.AdTip && r.DueDay == 20401);
            Assert.Single(records, r => r.Solver == IdiomSolver.Player && r.WrongPicks == 0 && r.DueDay == 20403);
        }
        finally { PlayContent.TryDelete(saveDir); }
    }

    /// <summary>A board left and taken up again in the same run still knows who solved its idioms and the wrong picks
    /// made on their slots; a board left for another level's forgets them, as a restart does.</summary>
    [Fact]
    public void A_board_left_and_resumed_keeps_what_it_noted_for_the_memory()
    {
        string saveDir = Directory.CreateTempSubdirectory("tessel-review-resume-").FullName;
        try
        {
            var result = ScenarioRunner.Run("""
                set-day 20400
                click SignView.m_CloseBtn
                click MainView.m_StartGameBtn
                click SessionView.m_Scroll.content[0]
                click LevelView.m_Scroll.content[0]
                tap-wrong
                tap-wrong
                solve-one
                click GameView.m_CoinTips
                click GameView.m_CoinTips
                click GameView.m_CoinTips
                wait 2.1
                click GameView.m_BackBtn
                click LevelView.m_Scroll.content[0]
                solve-level
                wait 1
                expect-open GameSuccessView
                """, "resumed", new PlayOptions { SaveDir = saveDir });
            Assert.True(result.Passed, result.ToString());

            var ints = new SaveStore(Path.Combine(saveDir, SaveStore.DefaultFileName)).LoadIntList("m_IdiomMemory", new List<int>());
            var memory = new IdiomMemory(ints, _ => true);
            var records = Enumerable.Range(0, memory.Count).Select(i => memory[i]).ToList();
            Assert.Equal(4, records.Count);
            var first = records.Single(r => r.RowId == 81); // 快马加鞭
            Assert.Equal((IdiomSolver.Player, 2, 20402), (first.Solver, first.WrongPicks, first.DueDay));
            Assert.Single(records, r => r.Solver == IdiomSolver.CoinTip);
        }
        finally { PlayContent.TryDelete(saveDir); }
    }
}
