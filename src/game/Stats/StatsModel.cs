using System.Globalization;
using Datacfg;
using Engine;
using Varn;

namespace Tessel;

/// <summary>
/// The daily goal on the player's local days — finish a level, or review until nothing is due today — and the streak of
/// days it was met, with streak freezes bought for <see cref="FreezePrice"/> coins (at most <see cref="Streak.MaxFreezes"/>
/// held) that bridge a missed day each, one bought on that day or before. Every graded review and finished level is
/// noted in the study log of the kept days, which the stats page's calendar and accuracy read. The sign-in is a thing
/// apart.
/// </summary>
public class StatsModel : BaseModel
{
    public const int FreezePrice = 100;

    StatsData m_StatsData = null!;
    StudyLog? m_Log;
    Streak m_Streak;
    levelConfig? m_Table;
    List<LevelKey> m_Levels = new();
    readonly StudyStats m_Stats = new();

    public StudyLog Log => m_Log ?? throw new InvalidOperationException("the study log is read when the game starts");
    public Streak Streak => m_Streak;

    protected override void OnRegisterData()
    {
        m_StatsData = new StatsData();
        RegisterData(m_StatsData);
    }

    protected override void OnRegisterView() => UIMgr.S.Register(ViewConst.StatsView, "StatsView", LayerConst.UI);

    /// <summary>Reads the loaded log and streak, bringing what is out of range into it (logged, naming the key); runs once
    /// the saved data is loaded.</summary>
    public void Prepare(int today)
    {
        m_Log = new StudyLog(m_StatsData.m_StudyDays, today);
        foreach (var problem in m_Log.Problems)
            SavedValue.Corrected(nameof(StatsData.m_StudyDays), problem, "the days in range");
        var d = m_StatsData;
        if (d.m_Streak < 0) { SavedValue.Corrected(nameof(d.m_Streak), d.m_Streak.ToString(CultureInfo.InvariantCulture), "no streak"); d.m_Streak = 0; }
        if (d.m_StreakFreezeDays.Count > Streak.MaxFreezes)
        {
            SavedValue.Corrected(nameof(d.m_StreakFreezeDays), d.m_StreakFreezeDays.Count + " freezes", "the first " + Streak.MaxFreezes);
            d.m_StreakFreezeDays.RemoveRange(Streak.MaxFreezes, d.m_StreakFreezeDays.Count - Streak.MaxFreezes);
        }
        for (int i = 0; i < d.m_StreakFreezeDays.Count; i++)
            if (d.m_StreakFreezeDays[i] > today + 1)
            {
                // Bought while the clock was ahead: taken as bought today.
                SavedValue.Corrected(nameof(d.m_StreakFreezeDays), "a freeze bought on day " + d.m_StreakFreezeDays[i] + " (after tomorrow)", "one bought today");
                d.m_StreakFreezeDays[i] = today;
            }
        if (d.m_Streak > 0 && d.m_StreakDay > today + 1)
        {
            // Met while the clock was ahead: counted as met today, as a sign-in dated after tomorrow is.
            SavedValue.Corrected(nameof(d.m_StreakDay), "day " + d.m_StreakDay + " (after tomorrow, day " + (today + 1) + ")", "today");
            d.m_StreakDay = today;
        }
        if (d.m_BestStreak < d.m_Streak)
        {
            SavedValue.Corrected(nameof(d.m_BestStreak), d.m_BestStreak.ToString(CultureInfo.InvariantCulture), "the current streak, " + d.m_Streak);
            d.m_BestStreak = d.m_Streak;
        }
        m_Streak = new Streak { GoalDay = d.m_StreakDay, Length = d.m_Streak, Best = d.m_BestStreak };
        foreach (int day in d.m_StreakFreezeDays) m_Streak.AddFreeze(day);
    }

    void Store()
    {
        m_StatsData.m_StreakDay = m_Streak.GoalDay;
        m_StatsData.m_Streak = m_Streak.Length;
        m_StatsData.m_BestStreak = m_Streak.Best;
        var freezeDays = m_StatsData.m_StreakFreezeDays;
        freezeDays.Clear();
        if (m_Streak.Freezes > 0) freezeDays.Add(m_Streak.FirstFreezeDay);
        if (m_Streak.Freezes > 1) freezeDays.Add(m_Streak.SecondFreezeDay);
        SaveOnChange.MarkDirty();
    }

    /// <summary>A review graded on <paramref name="today"/>; the goal is met once nothing is due today any more.</summary>
    public void NoteReview(bool recalled, int today)
    {
        Log.AddReview(today, recalled, today);
        if (ReviewAccess.Model.DueCount(today) == 0) MeetGoal(today);
        else SaveOnChange.MarkDirty();
    }

    /// <summary>A level finished on <paramref name="today"/> (a replay too): the goal is met.</summary>
    public void NoteLevel(int today)
    {
        Log.AddLevel(today, today);
        MeetGoal(today);
    }

    void MeetGoal(int today)
    {
        int last = m_Streak.GoalDay;
        int bridged = m_Streak.Meet(today);
        for (int k = 1; k <= bridged; k++) Log.MarkFrozen(last + k, today);
        Store();
    }

    public bool GoalMet(int today) => m_Streak.MetOn(today);

    /// <summary>The streak as it stands today.</summary>
    public int CurrentStreak(int today) => m_Streak.Current(today);

    public enum FreezeResult { Bought, Full, TooFewCoins }

    /// <summary>Buys a streak freeze for <see cref="FreezePrice"/> coins, unless <see cref="Streak.MaxFreezes"/> are held
    /// or the coins do not reach.</summary>
    public FreezeResult BuyFreeze()
    {
        if (m_Streak.Freezes >= Streak.MaxFreezes) return FreezeResult.Full;
        if (GameAccess.Model.CoinNum < FreezePrice) return FreezeResult.TooFewCoins;
        GameAccess.Model.AddCoin(-FreezePrice, 0);
        m_Streak.AddFreeze(ReviewModel.Today);
        Store();
        return FreezeResult.Bought;
    }

    /// <summary>The home screen's line: the streak and today's goal.</summary>
    public string GoalLine(int today)
    {
        int streak = CurrentStreak(today);
        if (GoalMet(today)) return Strings.Format("home.goal_met", streak);
        int due = ReviewAccess.Model.DueCount(today);
        return due > 0 ? Strings.Format("home.goal_due", streak, due) : Strings.Format("home.goal_level", streak);
    }

    /// <summary>The stats page's figures for <paramref name="today"/>; the same object each time, filled again.</summary>
    public StudyStats Figures(int today)
    {
        var table = TesselApp.S.LevelConfig;
        if (!ReferenceEquals(table, m_Table))
        {
            m_Table = table;
            m_Levels = StudyStats.Levels(table);
        }
        var game = GameAccess.Model;
        var index = LevelIndex.Of(table);
        m_Stats.Compute(ReviewAccess.Model.Memory, Log, m_Streak, today, id => index.RowOfId(id)?.Difficulty ?? 0, m_Levels, game.GetCurLevelByGradeId);
        return m_Stats;
    }

    /// <summary>
    /// 导出: writes the learned idioms (<see cref="IdiomExport"/>) into the documents folder under a new name of today's
    /// date and copies the path to the clipboard. Returns the line the page shows: the path, or what went wrong (also
    /// logged); <paramref name="path"/> is the file written, or null.
    /// </summary>
    public string Export(int today, out string? path)
    {
        path = null;
        var review = ReviewAccess.Model;
        if (review.Memory.UsableCount == 0) return Strings.Get("stats.export_none");
        string? folder = Documents.Folder;
        if (folder is null)
        {
            Engine.Log.Error("Export: no documents folder (HOME is not an absolute folder).");
            return Strings.Get("stats.export_no_folder");
        }
        try
        {
            Directory.CreateDirectory(folder);
            string text = IdiomExport.Build(review.Memory, review.RowOf, GameAccess.Model.IsTipSolved, GradeTitle.Of);
            path = IdiomExport.Write(folder, text, today);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("Export into '" + folder + "' failed: " + e.Message);
            return Strings.Format("stats.export_failed", e.Message);
        }
        Clipboard.SetText(path);
        Engine.Log.Info("Exported " + review.Memory.UsableCount + " idioms to '" + path + "'.");
        return Strings.Format("stats.exported", review.Memory.UsableCount, path);
    }
}
