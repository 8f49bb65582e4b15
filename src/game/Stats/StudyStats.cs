using Datacfg;

namespace Tessel;

/// <summary>
/// The figures of the stats page, worked out in one pass over the idiom memory and a walk of the kept days: idioms
/// learned, known (stability over <see cref="KnownDays"/> days), due today, reviews done, the share recalled over the
/// last <see cref="AccuracyDays"/> days, the streak now and at best, the calendar of the last <see cref="CalendarWeeks"/>
/// weeks, the reviews due on each of the next <see cref="ForecastDays"/> days, and per difficulty tab the levels
/// finished and the idioms known. The arrays are reused, so working the figures out again allocates nothing.
/// </summary>
public sealed class StudyStats
{
    public const int KnownDays = 21, AccuracyDays = 30, CalendarWeeks = 20, CalendarDays = CalendarWeeks * 7, ForecastDays = 14;
    /// <summary>Difficulty tabs (difficulties 1 to 3).</summary>
    public const int Tabs = 3;

    public int Learned, Known, DueToday, ReviewsDone, Streak, BestStreak, Freezes;
    /// <summary>Reviews graded and recalled over the last <see cref="AccuracyDays"/> days.</summary>
    public int RecentReviews, RecentRecalled;
    /// <summary>The first day of the calendar: the Monday <see cref="CalendarWeeks"/> − 1 weeks before this week's.</summary>
    public int CalendarStart;
    public int Today;
    /// <summary>Each calendar day (from <see cref="CalendarStart"/>, week by week, Monday first) as the log has it.</summary>
    public readonly StudyDay[] Calendar = new StudyDay[CalendarDays];
    /// <summary>Idioms due on today + i (today's including those overdue).</summary>
    public readonly int[] Forecast = new int[ForecastDays];
    public readonly int[] TabLevelsDone = new int[Tabs], TabLevels = new int[Tabs], TabKnown = new int[Tabs];

    /// <summary>Recalled share of the last 30 days' reviews in whole percent, or -1 when there were none.</summary>
    public int AccuracyPercent => RecentReviews == 0 ? -1 : (int)Math.Round(100.0 * RecentRecalled / RecentReviews, MidpointRounding.AwayFromZero);

    /// <summary>Works the figures out for <paramref name="today"/>. <paramref name="difficultyOf"/> gives a row's
    /// difficulty (0 for a row of no tab); <paramref name="levels"/> lists each level once, and
    /// <paramref name="curLevel"/> gives a grade's current level (the levels below it are finished).</summary>
    public void Compute(IdiomMemory memory, StudyLog log, in Streak streak, int today,
        Func<uint, uint> difficultyOf, IReadOnlyList<LevelKey> levels, Func<uint, uint> curLevel)
    {
        Today = today;
        Learned = memory.UsableCount;
        Known = DueToday = ReviewsDone = 0;
        Array.Clear(Forecast);
        Array.Clear(TabKnown);
        Array.Clear(TabLevels);
        Array.Clear(TabLevelsDone);
        for (int i = 0; i < memory.Count; i++)
        {
            if (!memory.IsUsable(i)) continue;
            var r = memory[i];
            ReviewsDone += r.Reviews;
            long inDays = Math.Max(0L, (long)r.DueDay - today);
            if (inDays == 0) DueToday++;
            if (inDays < ForecastDays) Forecast[inDays]++;
            if (r.Stability < KnownDays) continue;
            Known++;
            uint d = difficultyOf(r.RowId);
            if (d >= 1 && d <= Tabs) TabKnown[d - 1]++;
        }
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (level.Difficulty < 1 || level.Difficulty > Tabs) continue;
            TabLevels[level.Difficulty - 1]++;
            if (level.Level < curLevel(level.Grade)) TabLevelsDone[level.Difficulty - 1]++;
        }

        RecentReviews = RecentRecalled = 0;
        for (int k = 0; k < AccuracyDays; k++)
        {
            var day = log[today - k];
            RecentReviews += day.Reviews;
            RecentRecalled += day.Recalled;
        }
        CalendarStart = WeekStart(today) - (CalendarWeeks - 1) * 7;
        for (int k = 0; k < CalendarDays; k++)
            Calendar[k] = CalendarStart + k <= today ? log[CalendarStart + k] : default;

        Streak = streak.Current(today);
        BestStreak = Math.Max(streak.Best, Streak);
        Freezes = streak.Freezes;
    }

    /// <summary>The Monday of the week of <paramref name="day"/> (day 0, 1970-01-01, was a Thursday).</summary>
    public static int WeekStart(int day) => day - (int)(((long)day + 3) % 7 + 7) % 7;

    /// <summary>The calendar's shade of a day: 0 for nothing done, then four steps (activity 1–4, 5–9, 10–19, 20 and more).</summary>
    public static int Shade(int activity) => activity <= 0 ? 0 : activity < 5 ? 1 : activity < 10 ? 2 : activity < 20 ? 3 : 4;

    /// <summary>Each level of <paramref name="table"/> once, in table order, with the difficulty of its first row.</summary>
    public static List<LevelKey> Levels(levelConfig table)
    {
        var index = LevelIndex.Of(table);
        var levels = new List<LevelKey>();
        foreach (var row in table.List)
            if (ReferenceEquals(index.LevelRows(row.GradeId, row.BattleId)[0], row))
                levels.Add(new LevelKey(row.GradeId, row.BattleId, row.Difficulty));
        return levels;
    }
}

/// <summary>A level of the table: its grade, its number and its difficulty (the tab it is listed under).</summary>
public readonly record struct LevelKey(uint Grade, uint Level, uint Difficulty);
