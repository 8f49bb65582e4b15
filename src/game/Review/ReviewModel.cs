using System.Globalization;
using Datacfg;
using Engine;
using Varn;

namespace Tessel;

/// <summary>
/// The memory of every learned idiom and the review rounds over it. A finished level gives each of its idioms a
/// record, weaker (due sooner) when a tip solved it or wrong picks were made on its slot; a save from before the
/// memory gets records for the idioms of its finished levels, their first reviews spread over the coming days.
/// A round takes today's due idioms (at most <see cref="RoundSize"/>, oldest due first), asks each one question
/// and lets the scheduler set its next due day; a finished round pays <see cref="CoinsPerIdiom"/> coins an idiom,
/// once a local day. Days are the player's local days (<see cref="LocalDay"/>).
/// </summary>
public class ReviewModel : BaseModel
{
    /// <summary>Idioms in a round, and the most first reviews an old save's spread puts on one day.</summary>
    public const int RoundSize = 20;
    public const int CoinsPerIdiom = 2;

    ReviewData m_ReviewData = null!;
    IdiomMemory? m_Memory;
    LevelIndex? m_Rows;
    readonly int[] m_RoundBuffer = new int[RoundSize];

    /// <summary>Which tip solved each idiom a tip solved on the board now, by row id (a board resumed after a restart,
    /// or after another level's board, does not know it for the tips before).</summary>
    public readonly Dictionary<uint, IdiomSolver> BoardTips = new();
    /// <summary>Wrong picks made on the slot each idiom on the board was solved in, by row id.</summary>
    public readonly Dictionary<uint, int> BoardWrongPicks = new();

    /// <summary>Today's local day as the memory counts days (32-bit: every day a calendar date can hold fits).</summary>
    public static int Today => (int)LocalDay.Today;

    /// <summary>The memory; ready once <see cref="Prepare"/> has run.</summary>
    public IdiomMemory Memory => m_Memory ?? throw new InvalidOperationException("the idiom memory is read when the game starts");

    protected override void OnRegisterData()
    {
        m_ReviewData = new ReviewData();
        RegisterData(m_ReviewData);
    }

    protected override void OnRegisterView() => UIMgr.S.Register(ViewConst.ReviewView, "ReviewView", LayerConst.UI);

    /// <summary>
    /// Reads the loaded memory against the level table (records that cannot be used are set aside and logged, naming
    /// the key and what is wrong) and, for a save from before the memory, gives the idioms of the finished levels
    /// their records. Runs once the saved data is loaded, before the first screen asks.
    /// </summary>
    public void Prepare(GameModel game, levelConfig table, int today)
    {
        m_Rows = LevelIndex.Of(table);
        m_Memory = new IdiomMemory(m_ReviewData.m_IdiomMemory, m_Rows.HasRow);
        foreach (var problem in m_Memory.Problems)
            Log.Error("The idiom memory of the save (" + nameof(ReviewData.m_IdiomMemory) + "): " + problem);
        if (!m_ReviewData.HadMemory)
        {
            Spread(game, table, today);
            if (m_Memory.Count > 0) SaveOnChange.MarkDirty();
        }
    }

    /// <summary>
    /// Records for the idioms of the finished levels of a save from before the memory: tip-solved ones first, then
    /// the rest in table order, at most <see cref="RoundSize"/> first reviews a day from tomorrow on. A tip-solved
    /// idiom starts as forgotten, the rest as recalled; when each was learned is not known, so today stands for it.
    /// </summary>
    void Spread(GameModel game, levelConfig table, int today)
    {
        var finished = table.List.Where(r => r.BattleId < game.GetCurLevelByGradeId(r.GradeId) && !m_Memory!.Contains(r.Id)).ToList();
        var ordered = finished.Where(r => game.IsTipSolved(r.Id)).Concat(finished.Where(r => !game.IsTipSolved(r.Id))).ToList();
        for (int k = 0; k < ordered.Count; k++)
        {
            var row = ordered[k];
            var solver = game.IsTipSolved(row.Id) ? IdiomSolver.UnknownTip : IdiomSolver.Player;
            var (state, _) = ReviewScheduler.Review(default, 0, FirstRating(solver, 0));
            Memory.Add(new IdiomRecord(row.Id, today, today, today + 1 + k / RoundSize,
                (float)state.Stability, (float)state.Difficulty, 0, 0, 0, solver));
        }
    }

    /// <summary>How finishing a level rates an idiom: a tip solved it = again, wrong picks on its slot = hard, clean = good.</summary>
    public static ReviewRating FirstRating(IdiomSolver solver, int wrongPicks) =>
        solver != IdiomSolver.Player ? ReviewRating.Again : wrongPicks > 0 ? ReviewRating.Hard : ReviewRating.Good;

    // The level whose board the notes are of.
    (uint Grade, uint Level)? m_NotesOf;

    /// <summary>A board of level (<paramref name="gradeId"/>, <paramref name="battleId"/>) is shown: a new one forgets
    /// what the last board noted; one <paramref name="resumed"/> (the kept board of that level) keeps the notes while
    /// they are that level's, taken since it was left in this run.</summary>
    public void BeginBoard(uint gradeId, uint battleId, bool resumed)
    {
        if (resumed && m_NotesOf == (gradeId, battleId)) return;
        BoardTips.Clear();
        BoardWrongPicks.Clear();
        m_NotesOf = (gradeId, battleId);
    }

    /// <summary>How many idioms of the level the last <see cref="LearnLevel"/> of that level put into review; 0 when the
    /// level was not the last one learned.</summary>
    public int LearnedOnLevel(uint gradeId, uint battleId) => m_LastLearned.Grade == gradeId && m_LastLearned.Level == battleId ? m_LastLearned.Count : 0;

    (uint Grade, uint Level, int Count) m_LastLearned;

    /// <summary>Gives every idiom of the finished level that has no record yet its record: solved by a tip when its row
    /// is in <paramref name="tipIds"/> (of the kind the board noted, if it did), else by the player with the wrong picks
    /// the board noted. Idioms with a record keep it (a replayed level). Returns how many went into review.</summary>
    public int LearnLevel(uint gradeId, uint battleId, IReadOnlyCollection<uint> tipIds, int today)
    {
        ArgumentNullException.ThrowIfNull(tipIds);
        var rows = GameModel.Index.LevelRows(gradeId, battleId);
        int added = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (Memory.Contains(row.Id)) continue;
            var solver = !tipIds.Contains(row.Id) ? IdiomSolver.Player
                : BoardTips.TryGetValue(row.Id, out var tip) ? tip : IdiomSolver.UnknownTip;
            int wrong = solver == IdiomSolver.Player && BoardWrongPicks.TryGetValue(row.Id, out var w) ? w : 0;
            var (state, interval) = ReviewScheduler.Review(default, 0, FirstRating(solver, wrong));
            Memory.Add(new IdiomRecord(row.Id, today, today, today + interval, (float)state.Stability, (float)state.Difficulty, 0, 0, wrong, solver));
            added++;
        }
        if (added > 0) SaveOnChange.MarkDirty();
        m_LastLearned = (gradeId, battleId, added);
        return added;
    }

    /// <summary>Idioms due on <paramref name="today"/> or before.</summary>
    public int DueCount(int today) => Memory.DueCount(today);

    /// <summary>Today's round: the due idioms, oldest due first, each with its question.</summary>
    public List<ReviewCard> StartRound(int today, Random random)
    {
        var table = TesselApp.S.LevelConfig;
        var readings = IdiomReadings.Of(table);
        int n = Memory.DueRound(today, m_RoundBuffer);
        var cards = new List<ReviewCard>(n);
        for (int i = 0; i < n; i++)
        {
            var record = Memory[m_RoundBuffer[i]];
            var row = RowOf(record.RowId);
            var kind = ReviewQuestion.KindFor(record, readings.PolyphonicAt(row.Idiom) >= 0);
            cards.Add(new ReviewCard(m_RoundBuffer[i], ReviewQuestion.Make(kind, row, table, random)));
        }
        return cards;
    }

    /// <summary>Grades a done question answered in <paramref name="seconds"/>: the scheduler sets the idiom's next
    /// due day, which the card then carries.</summary>
    public void Grade(ReviewCard card, double seconds, int today)
    {
        var record = Memory[card.RecordIndex];
        var rating = card.Rate(seconds, record.Stability);
        var (state, interval) = ReviewScheduler.Review(record.State, today - record.LastDay, rating);
        Memory.Set(card.RecordIndex, record with
        {
            LastDay = today,
            DueDay = today + interval,
            Stability = (float)state.Stability,
            Difficulty = (float)state.Difficulty,
            Reviews = record.Reviews + 1,
            Lapses = record.Lapses + (rating == ReviewRating.Again ? 1 : 0),
        });
        card.Rating = rating;
        card.NextInDays = interval;
        SaveOnChange.MarkDirty();
    }

    /// <summary>True when a finished round has paid its coins today already; a payment dated after today (the clock
    /// put back, or a clock that was wrongly ahead) counts as today's, as the daily sign-in's does.</summary>
    public bool PaidToday(int today) => m_ReviewData.m_ReviewPaidDay >= today;

    /// <summary>Pays a finished round of <paramref name="reviewed"/> idioms, once a day; returns the coins paid. A
    /// payment dated after today is moved to today, so the next one comes tomorrow by today's clock.</summary>
    public int PayRound(int reviewed, int today)
    {
        if (reviewed <= 0) return 0;
        if (m_ReviewData.m_ReviewPaidDay > today)
        {
            m_ReviewData.m_ReviewPaidDay = today;
            SaveOnChange.MarkDirty();
        }
        if (PaidToday(today)) return 0;
        m_ReviewData.m_ReviewPaidDay = today;
        int coins = reviewed * CoinsPerIdiom;
        GameAccess.Model.AddCoin(coins, 1f);
        return coins;
    }

    /// <summary>
    /// The idiom's memory in one line: "新学 · 3 天后复习" (learned, not reviewed yet), "学习中 · 5 天后复习",
    /// "已记住 40 天 · 12 天后复习" (well known, counted from the day it was learned) or "今天复习" (due); empty for an
    /// idiom without a record.
    /// </summary>
    public string StateLine(uint rowId, int today)
    {
        int i = Memory.IndexOf(rowId);
        if (i < 0) return "";
        var r = Memory[i];
        if (r.DueDay <= today) return Strings.Get("memory.today");
        string next = DaysText(r.DueDay - today);
        if (r.Reviews == 0) return Strings.Format("memory.new", next);
        if (r.Stability < ReviewQuestion.WellKnownDays) return Strings.Format("memory.learning", next);
        return Strings.Format("memory.known", Math.Max(1, today - r.LearnedDay), next);
    }

    /// <summary>"N 天后复习".</summary>
    public static string DaysText(int days) => days == 1 ? Strings.Get("memory.in_one_day") : Strings.Format("memory.in_days", days);

    /// <summary>The row of a record.</summary>
    public level RowOf(in IdiomRecord record) => RowOf(record.RowId);

    /// <summary>The row of a row id that has a record.</summary>
    public level RowOf(uint rowId) =>
        m_Rows?.RowOfId(rowId) ?? throw new KeyNotFoundException("row id " + rowId + " is not a row of the level table the memory was read against");
}
