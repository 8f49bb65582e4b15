/*
 * Exercises the study log, the statistics and the export directly on hand-made data, without
 * starting a game. The records, log and streak are built around one fixed day, so each expected
 * figure can be worked out from the offsets to it. Row and Memory build the small inputs, and
 * lambdas stand in for the lookups the game would supply. The last test alone touches the disk, in
 * a temporary folder it removes.
 */
using System.Text;
using Datacfg;
using Engine;

namespace Tessel.Tests;

/// <summary>The study log as the save keeps it, the stats page's figures from a made-up history, and the export's file.</summary>
public sealed class StudyFiguresTests
{
    const int Today = 20003; // a Monday

    [Fact]
    public void The_log_packs_each_day_saturating_and_keeps_only_the_window_around_today()
    {
        var stored = new Dictionary<uint, uint>
        {
            [Today - StudyLog.KeptDays - 1] = 5,           // older than the window: aged out
            [Today + StudyLog.KeptDays + 40] = 5,          // far ahead (a clock far ahead): dropped and reported
            [Today - 1] = 3,                               // three reviews yesterday
        };
        var log = new StudyLog(stored, Today);
        // The log edits the dictionary it was given, so the caller's own copy shows what was
        // pruned. Only the far-ahead day is reported as a problem; ageing out is silent.
        Assert.Equal(new[] { (uint)(Today - 1) }, stored.Keys);
        Assert.Single(log.Problems);
        Assert.Equal(new StudyDay(3, 0, 0, false), log[Today - 1]);

        // The review count stops at 2047, while recalled reviews go on being counted past that
        // point: every even i of 3000 gives 1500.
        for (int i = 0; i < 3000; i++) log.AddReview(Today, recalled: i % 2 == 0, Today);
        log.AddLevel(Today, Today);
        log.MarkFrozen(Today - 2, Today);
        log.AddReview(-4, true, Today); // before 1970: not a calendar day
        Assert.Equal(new StudyDay(2047, 1500, 1, false), log[Today]);
        Assert.True(log[Today - 2].Frozen);
        // The entries are today, yesterday and the frozen day before it; the review on day -4
        // added none, and reading that day gives the default value.
        Assert.Equal(3, stored.Count);
        Assert.Equal(default, log[-4]);
    }

    /// <summary>
    /// Names and pinyin are derived from the ids, such as G3 and p1, so an expected export line can
    /// be read off the arguments.
    /// </summary>
    static level Row(uint id, uint grade, uint difficulty, string idiom, string mean = "m") =>
        new() { Id = id, GradeId = grade, GradeName = "G" + grade, Difficulty = difficulty, BattleId = 1, Idiom = idiom, Pinyin = "p" + id, Mean = mean };

    /// <summary>
    /// The memory starts from an empty list with a check that accepts everything, so its contents
    /// are exactly the records passed.
    /// </summary>
    static IdiomMemory Memory(params IdiomRecord[] records)
    {
        var memory = new IdiomMemory(new List<int>(), _ => true);
        foreach (var r in records) memory.Add(r);
        return memory;
    }

    [Fact]
    public void The_figures_come_from_the_memory_the_log_and_the_streak()
    {
        var memory = Memory(
            new IdiomRecord(1, Today - 90, Today - 30, Today - 2, 40, 5, 4, 0, 0, IdiomSolver.Player),   // known, overdue
            new IdiomRecord(2, Today - 10, Today - 1, Today, 3, 6, 1, 1, 2, IdiomSolver.CoinTip),      // due today
            new IdiomRecord(3, Today - 5, Today - 5, Today + 13, 25, 4, 2, 0, 0, IdiomSolver.Player),   // known, last forecast day
            new IdiomRecord(4, Today - 5, Today - 5, Today + 14, 1, 4, 0, 0, 0, IdiomSolver.Player));   // beyond the forecast
        var log = new StudyLog(new Dictionary<uint, uint>(), Today);
        for (int i = 0; i < 8; i++) log.AddReview(Today - 29, recalled: i < 6, Today); // inside the 30 days
        log.AddReview(Today - 30, recalled: false, Today);                             // outside them
        log.AddLevel(Today, Today);
        var streak = new Streak { GoalDay = Today - 1, Length = 4, Best = 9, Freezes = 1 };
        var levels = new List<LevelKey> { new(1, 1, 1), new(1, 2, 1), new(2, 1, 2), new(3, 1, 3) };
        var difficulty = new Dictionary<uint, uint> { [1] = 1, [2] = 1, [3] = 2, [4] = 3 };

        var s = new StudyStats();
        s.Compute(memory, log, streak, Today, id => difficulty[id], levels, grade => grade == 1 ? 2u : 1u);

        // The seven reviews done are the sum 4 + 1 + 2 + 0 from the records, not the nine reviews
        // in the log. The overdue idiom counts as due today along with the one due on the day
        // itself.
        Assert.Equal((4, 2, 2, 7), (s.Learned, s.Known, s.DueToday, s.ReviewsDone));
        // The 30 days include today, so Today - 29 is the earliest that counts: 6 of 8 recalled is
        // 75 percent. The failed review a day earlier would have lowered it.
        Assert.Equal((8, 6, 75), (s.RecentReviews, s.RecentRecalled, s.AccuracyPercent));
        Assert.Equal((4, 9, 1), (s.Streak, s.BestStreak, s.Freezes));
        // Overdue idioms are added to the forecast's first day, giving 2. Index 13 is the last
        // day, so the idiom due on Today + 14 is left out and the sum is 3 for four records.
        Assert.Equal(2, s.Forecast[0]);
        Assert.Equal(1, s.Forecast[13]);
        Assert.Equal(3, s.Forecast.Sum());
        // The lambda gives 2 for grade 1 and 1 for the others, and only levels below that number
        // count as done: level 1 of grade 1. The known idioms, 1 and 3, fall in the first two tabs
        // by their difficulty.
        Assert.Equal(new[] { 1, 0, 0 }, s.TabLevelsDone);
        Assert.Equal(new[] { 2, 1, 1 }, s.TabLevels);
        Assert.Equal(new[] { 1, 1, 0 }, s.TabKnown);
        // The calendar's first day is a Monday 19 weeks before this one; today is the last column's first day.
        Assert.Equal(DayOfWeek.Monday, DateTime.UnixEpoch.AddDays(s.CalendarStart).DayOfWeek);
        Assert.Equal(Today - 19 * 7, s.CalendarStart);
        Assert.Equal(1, s.Calendar[19 * 7].Levels);
        // Days are indexed from the calendar's start, so Today - 29 lies at 133 - 29 = 104.
        Assert.Equal(8, s.Calendar[Today - 29 - s.CalendarStart].Reviews);
        Assert.Equal(new[] { 0, 1, 1, 2, 3, 4 }, new[] { 0, 1, 4, 5, 10, 20 }.Select(StudyStats.Shade));
    }

    [Fact]
    public void The_export_is_one_line_of_five_fields_per_learned_idiom_with_tabs_in_a_meaning_made_spaces()
    {
        ShippedStrings.UseChinese();
        var rows = new Dictionary<uint, level>
        {
            [1] = Row(1, 3, 1, "画龙点睛", "比喻\t关键处\n点明"),
            [2] = Row(2, 3, 1, "半途而废"),
        };
        // The two numbers before the solver are 1 and 0 in the first record, 0 and 2 in the
        // second, and both lines carry the mistake tag. AdTip puts tip on the second line only.
        var memory = Memory(
            new IdiomRecord(1, Today, Today, Today + 30, 30, 5, 3, 1, 0, IdiomSolver.Player),
            new IdiomRecord(2, Today, Today, Today + 1, 1, 5, 0, 0, 2, IdiomSolver.AdTip));
        string text = IdiomExport.Build(memory, id => rows[id], _ => false, row => "初级 · 第 " + row.GradeId + " 级");
        var lines = text.Split('\n');
        Assert.Equal(new[] { "#separator:tab", "#html:false", "#tags column:5" }, lines[..3]);
        // The tab and the line break inside the meaning each become a space; left in, they would
        // split the field or the line. The grade field joins the callback's text and the row's
        // grade name.
        Assert.Equal("画龙点睛\tp1\t比喻 关键处 点明\t初级 · 第 3 级 · G3\tmistake known", lines[3]);
        Assert.Equal("半途而废\tp2\tm\t初级 · 第 3 级 · G3\ttip mistake", lines[4]);
        // The text ends with a line break, so splitting leaves one empty piece after the last
        // idiom.
        Assert.Equal("", lines[5]);
    }

    [Fact]
    public void An_export_never_replaces_or_follows_what_stands_in_its_name()
    {
        string dir = Directory.CreateTempSubdirectory("tessel-export-").FullName;
        try
        {
            string first = IdiomExport.Write(dir, "一", Today);
            Assert.Equal(Path.Combine(dir, "tessel-idioms-2024-10-07.tsv"), first);
            string second = IdiomExport.Write(dir, "二", Today);
            Assert.Equal(Path.Combine(dir, "tessel-idioms-2024-10-07-2.tsv"), second);
            // A link in the next name's place is neither written through nor replaced.
            string elsewhere = Path.Combine(dir, "elsewhere.txt");
            File.WriteAllText(elsewhere, "kept");
            // The name -3 is taken by the link, so the next export must move on to -4, and the
            // link's target must keep its text.
            File.CreateSymbolicLink(Path.Combine(dir, "tessel-idioms-2024-10-07-3.tsv"), elsewhere);
            string third = IdiomExport.Write(dir, "三", Today);
            Assert.Equal(Path.Combine(dir, "tessel-idioms-2024-10-07-4.tsv"), third);
            Assert.Equal("kept", File.ReadAllText(elsewhere));
            Assert.Equal(new byte[] { 0xE4, 0xB8, 0x80 }, File.ReadAllBytes(first)); // UTF-8, no byte order mark
            Assert.Equal("二", File.ReadAllText(second, Encoding.UTF8));
            // No temporary file may be left beside the finished exports.
            Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
