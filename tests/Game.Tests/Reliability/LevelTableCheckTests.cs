/*
 * Feeds damaged level tables to the check and looks at which grades remain, what is logged and
 * what the save keeps. The first three tests write the table into a copy of the data folder and
 * start the game on it; the others build tables in memory with Row, Level and WithText and call
 * LevelTableCheck.Apply directly. Apply changes the table it is given and returns its findings as
 * lines. The log's sinks and its stderr switch are shared by the whole process, so a test that
 * changes them puts them back in a finally block.
 */
using System.Globalization;
using Datacfg;
using Engine;
using Tessel.Play;

namespace Tessel.Tests.Reliability;

/// <summary>
/// A level table that breaks what the board and the lists rely on, reaching the game despite the content
/// pipeline: the grades at fault are left out with a logged error naming the file, grade and level, the rest
/// of the game plays on, and the progress saved for a grade left out is kept.
/// </summary>
public sealed class LevelTableCheckTests
{
    [Fact]
    public void Grades_that_break_the_table_are_left_out_and_the_rest_plays_with_their_progress_kept()
    {
        using var data = new DoctoredData();
        var table = data.ReadTable();
        // Grade 2: its first level gets a fifth idiom. Grade 3: one idiom loses a character. The grade played is the
        // first the easy tab lists of those left.
        var first = table.List.Where(r => r.Difficulty == 1 && r.GradeId is not (2 or 3)).MinBy(r => r.GradeNumber)!;
        // The clone keeps the id of the level 2 row it copies, so grade 2 holds that id twice as
        // well; the line expected below is the one about the number of idioms.
        var fifth = table.List.First(r => r.GradeId == 2 && r.BattleId == 2).Clone();
        fifth.BattleId = 1;
        // Inserted right behind the last row of level 1, so the grade's rows stay in the order of
        // their levels.
        table.List.Insert(table.List.IndexOf(table.List.Last(r => r.GradeId == 2 && r.BattleId == 1)) + 1, fifth);
        var cut = table.List.First(r => r.GradeId == 3 && r.BattleId == 4);
        // The row itself is changed, so the message expected at the end quotes the idiom as it
        // stands after the cut.
        cut.Idiom = cut.Idiom[..3];
        data.WriteTable(table);
        // Two entries of progress: the grade that will be played, at level 2, and grade 2, which
        // is left out and whose 3 must come through the game's own saving untouched.
        data.WriteSave(30, new Dictionary<uint, uint> { [first.GradeId] = 2, [2] = 3 });

        // With two dollar signs only doubled braces are filled in, so the single braces around the
        // expected levels reach the scenario as written. The second item of the level list is
        // played: progress goes from 2 to 3 and the coins from 30 to 35, while grade 2 keeps its
        // 3.
        var result = ScenarioRunner.Run($$"""
            click SignView.m_CloseBtn
            click MainView.m_StartGameBtn
            # The first tab lists ten grades; grades 2 and 3 are left out.
            expect-count SessionView.m_Grades 8
            expect-text SessionView.m_Scroll.content[0].m_SessionName "{{first.GradeName}}"
            click SessionView.m_Scroll.content[0]
            click LevelView.m_Scroll.content[1]
            solve-level
            wait 1
            expect-open GameSuccessView
            expect-save m_LevelInfo {easy.1:3,2:3}
            expect-save m_CoinNum 35
            """, "left-out grades", new PlayOptions { DataDir = data.DataDir, SaveDir = data.SaveDir });

        Assert.True(result.Passed, result.ToString());
        string file = data.BundlePath("config.varn");
        // One error for each grade left out, and no further error from the rest of the boot or the
        // play.
        Assert.Equal(2, result.Unplanned().Count);
        // The space after the number keeps "grade 2 " from matching grade 20 or any other grade
        // that begins with a 2.
        Assert.Contains(result.ErrorLog, e => e.Contains(file) && e.Contains("grade 2 ") && e.Contains("level 1 has 5 idioms"));
        Assert.Contains(result.ErrorLog, e => e.Contains(file) && e.Contains("grade 3 ") && e.Contains("level 4, row ")
                                              && e.Contains(": the idiom \"" + cut.Idiom + "\" has 3 characters"));
    }

    [Fact]
    public void The_table_is_read_and_checked_beside_the_boot_and_what_the_check_found_is_logged_by_it()
    {
        using var data = new DoctoredData();
        var table = data.ReadTable();
        // One short idiom is enough to lose the whole grade: no row of grade 2 may be left in the
        // table the game uses.
        table.List.First(r => r.GradeId == 2).Idiom = "画蛇添";
        data.WriteTable(table);
        var sink = new MemoryLogSink();
        // The sink has to be in place before the session starts, because the error is logged
        // during the start.
        Log.AddSink(sink);
        try
        {
            using var session = GameSession.Start(data.DataDir, data.SaveDir);
            Assert.True(LevelTableCheck.TookReadAhead);
            Assert.DoesNotContain(TesselApp.S.LevelConfig.List, r => r.GradeId == 2);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("grade 2 ") && l.Message.Contains("has 3 characters"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void The_tip_records_of_a_grade_left_out_stay_in_the_save()
    {
        using var data = new DoctoredData();
        var table = data.ReadTable();
        // Grade 2 is left out (one idiom loses a character); a tip solved a row of it and one of grade 1.
        var cut = table.List.First(r => r.GradeId == 2 && r.BattleId == 1);
        // The cut row puts its whole grade at fault, including the sound rows beside it.
        cut.Idiom = cut.Idiom[..3];
        data.WriteTable(table);
        // A row of the same level other than the cut one. Nothing is wrong with it, but it leaves
        // the table with its grade, so its id is unknown to the table in play although the file
        // still has it.
        int leftOutRow = (int)table.List.First(r => r.GradeId == 2 && r.BattleId == 1 && r != cut).Id;
        int keptRow = (int)table.List.First(r => r.GradeId == 1 && r.BattleId == 1).Id;
        data.WriteSave(30, new Dictionary<uint, uint> { [1] = 2, [2] = 2 });
        // Opened on the file WriteSave has just written, so the tip list is added to the coins and
        // levels already there.
        var store = new Engine.Storage.SaveStore(data.SaveFile);
        // Three kinds of id: a row in play, a row of a grade left out, and one that the file's
        // table does not have at all.
        store.Save("m_TipSolved", new List<int> { keptRow, leftOutRow, 999_999 });

        // Changing the coins from 30 to 31 makes the game write its save. Without a write, the
        // list read back below would merely be the one the test stored.
        var result = ScenarioRunner.Run("""
            click SignView.m_CloseBtn
            set-coins 31
            wait 2f
            expect-save m_CoinNum 31
            """, "left-out tips", new PlayOptions { DataDir = data.DataDir, SaveDir = data.SaveDir });

        Assert.True(result.Passed, result.ToString());
        // The row no table has goes; the left-out grade's row stays for the table that plays it again.
        var saved = new Engine.Storage.SaveStore(data.SaveFile).LoadIntList("m_TipSolved", new List<int>());
        // The order counts as well as the content: the two ids kept stand as they were stored, and
        // 999999 is gone.
        Assert.Equal(new[] { keptRow, leftOutRow }, saved);
    }

    /// <summary>
    /// The counter is never reset, so the ids a case gets depend on the cases run before it. That
    /// is why the expected lines name rows by their place in the table, and why a case that needs a
    /// known id sets it itself.
    /// </summary>
    static uint lastId;

    // Every row gets an id of its own, as the content build gives them.
    static level Row(uint grade, uint battle, string idiom, string name = "甲", uint difficulty = 1) =>
        new() { Id = ++lastId, GradeId = grade, BattleId = battle, Idiom = idiom, GradeName = name, Difficulty = difficulty, Mean = "m", Pinyin = "p" };

    /// <summary>
    /// Hands the changed row back, so that a case can build and alter it inside one expression.
    /// </summary>
    static level WithText(level row, Action<level> set) { set(row); return row; }

    /// <summary>
    /// Level takes idioms from the front, so a level of three uses the first three, and Idioms[5]
    /// or Idioms[6] can be appended to it as a fourth without a repeat. Appending Idioms[0] makes
    /// the repeat on purpose.
    /// </summary>
    static readonly string[] Idioms =
    {
        "一心一意", "三心二意", "四面八方", "五湖四海", "六神无主", "七上八下", "九牛一毛", "十全十美", "百发百中",
        "千军万马", "万无一失", "半途而废",
    };

    /// <summary>Level <paramref name="battle"/> of a grade with <paramref name="count"/> distinct idioms.</summary>
    static IEnumerable<level> Level(uint grade, uint battle, int count, string name = "甲", uint difficulty = 1) =>
        Enumerable.Range(0, count).Select(i => Row(grade, battle, Idioms[i], name, difficulty));

    /// <summary>
    /// Each case gives a function that makes the rows, the grades expected to remain, and a piece
    /// of the line expected, or null when the check must find nothing. Being functions, they draw
    /// row ids and build the texts of ten million characters only when the case runs. Rows are
    /// counted from 1 through the whole table: four rows of grade 1, three of grade 2 and one
    /// appended put the appended row at 8.
    /// </summary>
    static readonly Dictionary<string, (Func<IEnumerable<level>> Rows, uint[] Kept, string? Line)> TableCases = new()
    {
        ["levels of 4, 6 and 9"] = (() => Level(1, 1, 4).Concat(Level(1, 2, 6)).Concat(Level(1, 3, 9)), new uint[] { 1 }, null),
        ["a level of 5"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 5)), new uint[] { 1 }, "grade 2 \"甲\" is left out: level 1 has 5 idioms (a level has 4, 6 or 9)"),
        ["a three-character idiom"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(Row(2, 1, "画蛇添")),
            new uint[] { 1 }, "level 1, row 8: the idiom \"画蛇添\" has 3 characters (an idiom has 4)"),
        // Characters are counted as code points: four outside the basic plane are four.
        ["characters outside the basic plane"] = (() => Level(1, 1, 3).Append(Row(1, 1, "🀄🀅🀆🀇")).Concat(Level(2, 1, 3)).Append(Row(2, 1, "\U00020000三四五")),
            new uint[] { 1, 2 }, null),
        ["a NUL in an idiom"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(Row(2, 1, "画蛇\0足")),
            new uint[] { 1 }, "grade 2 \"甲\" is left out: level 1, row 8: the idiom \"画蛇U+0000足\" holds the control character U+0000"),
        ["a BEL in an idiom"] = (() => Level(1, 1, 3).Append(Row(1, 1, "\a画蛇足")).Concat(Level(2, 1, 4)),
            new uint[] { 2 }, "level 1, row 4: the idiom \"U+0007画蛇足\" holds the control character U+0007"),
        ["a direction mark in a grade's name"] = (() => Level(1, 1, 4, name: "甲\u202E乙").Concat(Level(2, 1, 4)),
            new uint[] { 2 }, "row 1: the grade's name holds the control character U+202E"),
        ["a row id 0"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.Id = 0)),
            new uint[] { 1 }, "grade 2 \"甲\" is left out: row 8 has the id 0 (row ids start from 1)"),
        ["a row id twice"] = (() => Level(1, 1, 3).Append(WithText(Row(1, 1, Idioms[5]), r => r.Id = 900001)).Concat(Level(2, 1, 3))
                .Append(WithText(Row(2, 1, Idioms[6]), r => r.Id = 900001)),
            new uint[] { 1 }, "grade 2 \"甲\" is left out: row 8 has the id 900001 of row 4 (row ids are unique)"),
        ["an idiom twice in a level"] = (() => Level(1, 1, 3).Append(Row(1, 1, Idioms[0])), Array.Empty<uint>(), "level 1, row 4: the level holds the idiom \"一心一意\" twice"),
        ["a gap in the levels"] = (() => Level(1, 1, 4).Concat(Level(1, 3, 4)), Array.Empty<uint>(), "it has no level 2 although its levels run to 3"),
        ["a level 0"] = (() => Level(1, 0, 4).Concat(Level(1, 1, 4)), Array.Empty<uint>(), "it has a level 0"),
        ["a grade 0"] = (() => Level(0, 1, 4).Concat(Level(1, 1, 4)), new uint[] { 1 }, "grades are numbered from 1"),
        ["rows disagreeing on the name"] = (() => Level(1, 1, 4).Concat(Level(1, 2, 4, name: "乙")), new uint[] { 1 }, "disagree on the grade's name"),
        ["a 10 MB meaning"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.Mean = new string('义', 10 << 20))),
            new uint[] { 1 }, "grade 2 \"甲\" is left out: level 1, row 8: the meaning of \"七上八下\" has 10485760 characters (at most 500)"),
        ["a 10 MB pinyin"] = (() => Level(1, 1, 4).Concat(Level(1, 2, 3)).Append(WithText(Row(1, 2, Idioms[5]), r => r.Pinyin = new string('a', 10 << 20))).Concat(Level(2, 1, 4)),
            new uint[] { 2 }, "level 2, row 8: the pinyin of \"七上八下\" has 10485760 characters (at most 64)"),
        ["a 10 MB example"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.Example = new string('例', 10 << 20))),
            new uint[] { 1 }, "level 1, row 8: the example of \"七上八下\" has 10485760 characters (at most 500)"),
        ["an entry listing too many synonyms"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3))
                .Append(WithText(Row(2, 1, Idioms[5]), r => r.Synonyms.AddRange(Enumerable.Repeat("一心一意", 9)))),
            new uint[] { 1 }, "level 1, row 8: \"七上八下\" lists 9 synonyms (at most 8)"),
        // Every text and list of an entry is checked under its own name.
        ["a literal sense too long"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.Literal = new string('字', 501))),
            new uint[] { 1 }, "level 1, row 8: the literal sense of \"七上八下\" has 501 characters (at most 500)"),
        ["a figurative sense too long"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.Figurative = new string('喻', 501))),
            new uint[] { 1 }, "level 1, row 8: the figurative sense of \"七上八下\" has 501 characters (at most 500)"),
        ["a source too long"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.Source = new string('书', 501))),
            new uint[] { 1 }, "level 1, row 8: the source of \"七上八下\" has 501 characters (at most 500)"),
        ["an English gloss too long"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.English = new string('e', 501))),
            new uint[] { 1 }, "level 1, row 8: the English gloss of \"七上八下\" has 501 characters (at most 500)"),
        ["a spoken reading too long"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.SpokenPinyin = new string('a', 65))),
            new uint[] { 1 }, "level 1, row 8: the spoken reading of \"七上八下\" has 65 characters (at most 64)"),
        ["a listed variant too long"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3))
                .Append(WithText(Row(2, 1, Idioms[5]), r => r.Variants.AddRange(["七上八落", new string('变', 65)]))),
            new uint[] { 1 }, "level 1, row 8: the listed idiom of \"七上八下\" has 65 characters (at most 64)"),
        ["an entry listing too many antonyms"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3))
                .Append(WithText(Row(2, 1, Idioms[5]), r => r.Antonyms.AddRange(Enumerable.Repeat("一心一意", 9)))),
            new uint[] { 1 }, "level 1, row 8: \"七上八下\" lists 9 antonyms (at most 8)"),
        ["texts and lists at their longest"] = (() => Level(1, 1, 3).Append(WithText(Row(1, 1, Idioms[5]), r =>
            {
                // These values sit exactly on their limits and must pass: 500 characters for a
                // text, 64 for a reading. The failing cases use 501 and 65, so the two sides
                // together pin down the limit.
                r.Literal = r.Figurative = r.Source = r.Example = r.English = r.Mean = new string('字', 500);
                r.SpokenPinyin = new string('a', 64);
                // A list has two limits, the number of its idioms and the length of each, and here
                // both are reached at once: eight variants of 64 characters.
                r.Variants.AddRange(Enumerable.Repeat(new string('变', 64), 8));
                r.Synonyms.AddRange(Enumerable.Repeat("一心一意", 8));
            })), new uint[] { 1 }, null),
        // The board lays out a level's pool with one decoy an idiom at most (the harder mode's): more would fall off it.
        ["decoys of several characters"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.Decoys = "甲乙丙")),
            new uint[] { 1 }, "grade 2 \"甲\" is left out: level 1, row 8: the decoys of \"七上八下\" are 3 characters (at most 1)"),
        ["a NUL as a decoy"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.Decoys = "\0")),
            new uint[] { 1 }, "level 1, row 8: the decoy of \"七上八下\" is the control character U+0000"),
        // The review offers a character's look-alikes as choices and tiles: a few a character, printable.
        ["look-alikes for five characters"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.LookAlikes.AddRange(new[] { "甲", "", "", "", "乙" }))),
            new uint[] { 1 }, "level 1, row 8: \"七上八下\" carries look-alikes for 5 characters (an idiom has 4)"),
        ["a 10 MB look-alike list"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.LookAlikes.Add(new string('甲', 10 << 20)))),
            new uint[] { 1 }, "level 1, row 8: a character of \"七上八下\" has 10485760 look-alikes (at most 4)"),
        ["a direction mark as a look-alike"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(WithText(Row(2, 1, Idioms[5]), r => r.LookAlikes.AddRange(new[] { "", "\u202E" }))),
            new uint[] { 1 }, "level 1, row 8: a look-alike of \"七上八下\" is the control character U+202E"),
        ["look-alikes a character"] = (() => Level(1, 1, 3).Append(WithText(Row(1, 1, Idioms[5]), r => r.LookAlikes.AddRange(new[] { "甲乙丙丁", "", "戊", "" }))), new uint[] { 1 }, null),
        ["one decoy an idiom"] = (() => Level(1, 1, 3).Append(WithText(Row(1, 1, Idioms[5]), r => r.Decoys = "甲")), new uint[] { 1 }, null),
        ["a grade name too long"] = (() => Level(1, 1, 4, name: new string('长', 33)).Concat(Level(2, 1, 4)),
            new uint[] { 2 }, "its name has 33 characters (at most 32)"),
        ["a 10 MB idiom"] = (() => Level(1, 1, 4).Concat(Level(2, 1, 3)).Append(Row(2, 1, new string('字', 10 << 20))),
            new uint[] { 1 }, "characters (an idiom has 4)"),
        ["a gap in the grades"] = (() => Level(1, 1, 4).Concat(Level(3, 1, 4)), new uint[] { 1, 3 }, "there is no grade 2 before grade 3"),
    };

    /// <summary>
    /// Only the names go to the theory, which looks the case up again. A function cannot be written
    /// out as test data, and the name tells the cases apart in the results.
    /// </summary>
    public static IEnumerable<object[]> TableCaseNames() => TableCases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(TableCaseNames))]
    public void The_check_keeps_the_sound_grades_and_says_what_is_wrong(string name)
    {
        var (rows, kept, line) = TableCases[name];
        var table = new levelConfig();
        table.List.AddRange(rows());
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        // The cases log errors on purpose, so stderr is silenced while the check runs. The old
        // value is kept, not assumed to be true, and comes back even if Apply throws.
        bool stderr = Log.StderrEnabled;
        Log.StderrEnabled = false;
        List<string> lines;
        try { lines = LevelTableCheck.Apply(table, "the table t.varn"); }
        finally
        {
            Log.RemoveSink(sink);
            Log.StderrEnabled = stderr;
        }

        // Compared as a sorted list of distinct ids, so only which grades remain counts here, not
        // how many rows each has.
        Assert.Equal(kept, table.List.Select(r => r.GradeId).Distinct().Order());
        // For a sound table the check must be silent altogether: a warning would fail the case as
        // well as an error.
        if (line is null)
        {
            Assert.Empty(lines);
            return;
        }
        // Exactly one line may hold the expected piece, but lines about other things may stand
        // beside it, such as one about the gap that a grade left out leaves in the numbering.
        var found = Assert.Single(lines, l => l.Contains(line, StringComparison.Ordinal));
        Assert.StartsWith("the table t.varn: ", found);
        // Several cases carry a text of 10 << 20 = 10485760 characters. A line has to give the
        // count and shorten the quote, or the log would take in the whole text.
        Assert.True(found.Length < 1000, "a line quotes a hostile text whole: " + found.Length + " characters");
        // A grade left out is an error; what the screens survive is a warning.
        bool leftOut = found.Contains("is left out", StringComparison.Ordinal);
        // The log must carry the very line that was returned. Rows that disagree on a name, for
        // instance, keep their grade, so their line is a warning.
        Assert.Contains(sink.Lines, l => l.Message == found && l.Level == (leftOut ? LogLevel.Error : LogLevel.Warning));
    }

    [Fact]
    public void A_large_table_checked_in_parts_leaves_out_the_same_grades_and_says_so_in_table_order()
    {
        // 3,000 grades of two levels of nine: large enough to be checked in parts side by side.
        var table = new levelConfig();
        // Made ahead of the loop and held in variables, so that their places can be looked up once
        // the table is full.
        level cut = Row(3, 1, "画蛇添"), twice = Row(2999, 2, Idioms[0]);
        for (uint g = 1; g <= 3000; g++)
        {
            // Eight sound rows and the cut one make nine, a permitted number, so the short idiom
            // is the only fault in grade 3. Grade 1500 has the opposite fault: sound idioms, but
            // five of them.
            if (g == 3) table.List.AddRange(Level(g, 1, 8).Append(cut));
            else if (g == 1500) table.List.AddRange(Level(g, 1, 5));
            else table.List.AddRange(Level(g, 1, 9));
            // The ninth row repeats the first idiom of the level, so here too the count is right
            // and the repeat is the only fault.
            table.List.AddRange(g == 2999 ? Level(g, 2, 8).Append(twice) : Level(g, 2, 9));
        }
        // The table has 3000 × 18 rows less the four missing from grade 1500, which makes 53996.
        // This makes sure that such a table really is split; checked in one piece, it would say
        // nothing about joining the parts. A machine with one processor is let off.
        Assert.True(InParts.CountFor(table.List.Count, 20_000) > 1 || Environment.ProcessorCount == 1);
        // The places are taken before Apply, which removes these rows. IndexOf counts from 0 and
        // the messages from 1: 36 rows of grades 1 and 2 and eight of grade 3 come first, so the
        // cut row is row 45.
        string cutAt = (table.List.IndexOf(cut) + 1).ToString(CultureInfo.InvariantCulture);
        string twiceAt = (table.List.IndexOf(twice) + 1).ToString(CultureInfo.InvariantCulture);
        bool stderr = Log.StderrEnabled;
        Log.StderrEnabled = false;
        List<string> lines;
        try { lines = LevelTableCheck.Apply(table, "t"); }
        finally { Log.StderrEnabled = stderr; }

        // Not sorted first, unlike in the theory above, so the grades that remain must also have
        // kept their order in the table.
        Assert.Equal(Enumerable.Range(1, 3000).Select(g => (uint)g).Except(new uint[] { 3, 1500, 2999 }), table.List.Select(r => r.GradeId).Distinct());
        // The whole list is compared, so the number and order of the lines count: the grades left
        // out come in table order, whichever part found them, and the line about the numbering
        // comes last. Three grades are missing, but only the first gap is reported.
        Assert.Equal(new[]
        {
            "t: grade 3 \"甲\" is left out: level 1, row " + cutAt + ": the idiom \"画蛇添\" has 3 characters (an idiom has 4).",
            "t: grade 1500 \"甲\" is left out: level 1 has 5 idioms (a level has 4, 6 or 9).",
            "t: grade 2999 \"甲\" is left out: level 2, row " + twiceAt + ": the level holds the idiom \"一心一意\" twice.",
            "t: there is no grade 3 before grade 4; the game goes on to the grade list there.",
        }, lines);
    }
}
