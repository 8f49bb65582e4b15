/*
 * Checks how LevelTableSource reads level tables: which rules it enforces, where it reports a
 * breach, and what it makes of valid rows. Most tests build rows with the Tables helpers, wrap
 * them in a file text and parse that in memory; only the test of file order goes through a real
 * folder. Expected line numbers are counted by hand from the rows, so a change to the header or to
 * the number of rows in a case shifts them.
 */
using System.Text;
using Tessel.ContentBuild.LevelTable;
using static ContentBuild.Tests.Tables;

namespace ContentBuild.Tests;

public class LevelTableValidationTests
{
    /// <summary>
    /// Parse opens no file, so this path only has to come back unchanged in the errors.
    /// </summary>
    const string F = "content/levels/1-test.tsv";

    /// <summary>
    /// Shortens Tables.Level with a fixed name and difficulty. The argument first picks the idiom
    /// numbers, so cases keep the ranges of their levels apart (0, 10, 20) to avoid repeating an
    /// idiom by accident.
    /// </summary>
    static string[] L(int grade, int level, int count, int first, string name = "甲", int difficulty = 1) =>
        Level(grade, name, difficulty, level, count, first).ToArray();

    /// <summary>
    /// Joins blocks of rows in the order given, which matters because several rules are about which
    /// grade or level follows which.
    /// </summary>
    static string[] Concat(params string[][] parts) => parts.SelectMany(p => p).ToArray();

    // Each case: the rows after the header (line 1), then the line and a piece of the one expected message.
    public static TheoryData<string, string[], int, string> Broken => new()
    {
        { "three characters", Concat(L(1, 1, 3, 0), new[] { Row(1, "甲", 1, 1, "一二三") }), 5,
          "idiom \"一二三\" has 3 characters; an idiom is exactly 4 CJK characters" },
        { "five characters", Concat(L(1, 1, 3, 0), new[] { Row(1, "甲", 1, 1, "一二三四五") }), 5, "has 5 characters" },
        { "latin letter", Concat(L(1, 1, 3, 0), new[] { Row(1, "甲", 1, 1, "一二三a") }), 5,
          "contains \"a\" (U+0061), which is not a CJK character" },
        { "full-width comma", Concat(L(1, 1, 3, 0), new[] { Row(1, "甲", 1, 1, "一二，三") }), 5, "contains \"，\"" },
        { "five idioms", L(1, 1, 5, 0), 2, "level 1 of grade 1 has 5 idioms; a level needs 4, 6 or 9" },
        { "one idiom", Concat(L(1, 1, 4, 0), L(1, 2, 1, 10)), 6, "level 2 of grade 1 has 1 idiom; a level needs 4, 6 or 9" },
        { "level gap", Concat(L(1, 1, 4, 0), L(1, 3, 4, 10)), 6,
          "level 3 of grade 1 follows level 1; level numbers run 1, 2, 3 ... without gaps within a grade" },
        { "first level not 1", L(1, 2, 4, 0), 2, "grade 1 starts with level 2; the first level is 1" },
        { "grade gap", Concat(L(1, 1, 4, 0), L(3, 1, 4, 10, "乙")), 6,
          "grade 3 follows grade 1; grade numbers run 1, 2, 3 ... without gaps" },
        { "first grade not 1", L(2, 1, 4, 0), 2, "the table starts with grade 2; the first grade is 1" },
        { "grade returns", Concat(L(1, 1, 4, 0), L(2, 1, 4, 10, "乙"), L(1, 2, 4, 20)), 10,
          "grade 1 appears again after grade 2; the rows of a grade stand together" },
        { "level returns", Concat(L(1, 1, 4, 0), L(1, 2, 4, 10), L(1, 1, 4, 20)), 10,
          "level 1 of grade 1 appears again after level 2; the rows of a level stand together" },
        { "two grade names", Concat(L(1, 1, 3, 0), new[] { Row(1, "乙", 1, 1, Idiom(9)) }), 5,
          "grade 1 is named \"乙\" here but \"甲\" at line 2; all rows of a grade carry one name" },
        { "two difficulties", Concat(L(1, 1, 4, 0), L(1, 2, 4, 10, difficulty: 2)), 6,
          "grade 1 has difficulty 2 here but 1 at line 2; all rows of a grade carry one difficulty" },
        { "idiom twice in a level", Concat(L(1, 1, 3, 0), new[] { Row(1, "甲", 1, 1, Idiom(1)) }), 5,
          "idiom \"" + Idiom(1) + "\" appears twice in level 1 of grade 1 (first at line 3)" },
        { "empty pinyin", Concat(L(1, 1, 3, 0), new[] { Row(1, "甲", 1, 1, Idiom(9), pinyin: " ") }), 5, "the pinyin field is empty" },
        { "empty meaning", Concat(L(1, 1, 3, 0), new[] { Row(1, "甲", 1, 1, Idiom(9), meaning: "") }), 5, "the meaning field is empty" },
        { "six fields", Concat(L(1, 1, 3, 0), new[] { "1\t甲\t1\t1\t" + Idiom(9) + "\tyī" }), 5,
          "the row has 6 fields; a row needs 7 (grade, grade_name, difficulty, level, idiom, pinyin, meaning)" },
        { "eight fields", Concat(L(1, 1, 3, 0), new[] { Row(1, "甲", 1, 1, Idiom(9)) + "\textra" }), 5, "the row has 8 fields" },
        { "grade not a number", Concat(L(1, 1, 4, 0), new[] { Row("x", "甲", 1, 1, Idiom(9)) }), 6,
          "grade \"x\" is not a whole number from 1" },
        { "level zero", Concat(L(1, 1, 4, 0), new[] { Row(1, "甲", 1, 0, Idiom(9)) }), 6, "level \"0\" is not a whole number from 1" },
        { "negative difficulty", Concat(L(1, 1, 3, 0), new[] { Row(1, "甲", "-1", 1, Idiom(9)) }), 5,
          "difficulty \"-1\" is not a whole number from 1" },
        { "number too large", Concat(L(1, 1, 4, 0), new[] { Row(1, "甲", 1, "4294967296", Idiom(9)) }), 6,
          "level \"4294967296\" is not a whole number from 1" },
    };

    /// <summary>
    /// Each case breaks one rule and keeps the others, so that a single error is the right answer.
    /// That is why a bad row usually comes after three good ones: it completes the level to four
    /// and no count error joins in. The last case uses 4294967296, which is 2^32 and one more than
    /// a uint can hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_rule_is_reported_with_file_line_and_message(string name, string[] rows, int line, string message)
    {
        var result = Parse((F, File(rows)));
        Assert.False(result.IsValid, name);
        var error = Assert.Single(result.Errors);
        Assert.Equal(F, error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Text);
        // The printed form is path, line and message joined by colons, as in
        // "content/levels/1-test.tsv:5: ...".
        Assert.StartsWith(F + ":" + line + ": ", error.ToString());
    }

    /// <summary>
    /// The rows themselves are valid here, so the missing header alone causes the error, and no
    /// further errors about the rows may follow it.
    /// </summary>
    [Fact]
    public void A_file_without_the_header_is_refused_at_its_first_line()
    {
        var result = Parse((F, string.Join("\n", L(1, 1, 4, 0))));
        var error = Assert.Single(result.Errors);
        Assert.Equal(1, error.Line);
        Assert.Contains("must start with the header line", error.Text);
    }

    [Fact]
    public void All_errors_of_all_files_are_collected_in_file_and_line_order()
    {
        var first = Concat(L(1, 1, 3, 0), new[] { Row(1, "甲", 1, 1, "一二三") }, L(1, 2, 5, 10));
        // Valid by itself except for its grade number: the jump from grade 1 to 3 is seen only
        // because the grade order is carried over from the file before.
        var second = Concat(L(3, 1, 4, 20, "丙"));
        var result = Parse(("content/levels/a.tsv", File(first)), ("content/levels/b.tsv", File(second)));

        Assert.Equal(
            new[] { "content/levels/a.tsv:5", "content/levels/a.tsv:6", "content/levels/b.tsv:2" },
            result.Errors.Select(e => e.File + ":" + e.Line));
        Assert.Contains("has 3 characters", result.Errors[0].Text);
        Assert.Contains("level 2 of grade 1 has 5 idioms", result.Errors[1].Text);
        Assert.Contains("grade 3 follows grade 1", result.Errors[2].Text);
    }

    [Fact]
    public void Comments_blank_lines_crlf_and_a_bom_are_accepted_and_lines_keep_their_numbers()
    {
        // Line by line: comment 1, header 2, blank 3, rows 4 to 7, comment 8, bad row 9. Skipped
        // lines must still be counted, or the errors would point to the wrong place in an editor.
        string text = "\uFEFF# levels of the first grade\r\n" + LevelTableSource.Header + "\r\n\r\n"
                      + string.Join("\r\n", L(1, 1, 4, 0)) + "\r\n# next\r\n" + Row(1, "甲", 1, 2, "一二三") + "\r\n";
        var result = Parse((F, text));
        // The row with the three-character idiom is kept among the rows although it is reported,
        // which makes five and not four.
        Assert.Equal(5, result.Rows.Count);
        // One row gives two errors: its idiom is too short, and it is the only idiom of level 2.
        Assert.Equal(new[] { 9, 9 }, result.Errors.Select(e => e.Line));
        Assert.Contains("has 3 characters", result.Errors[0].Text);
        Assert.Contains("level 2 of grade 1 has 1 idiom", result.Errors[1].Text);
        Assert.Equal(4, result.Rows[0].Line);
        Assert.Equal("一个意思", result.Rows[0].Meaning);
    }

    [Fact]
    public void A_grade_may_continue_in_the_next_file()
    {
        // The second file goes on with level 2 of grade 1 and then starts grade 2, so the
        // numbering rules must run across the file border.
        var result = Parse(("content/levels/a.tsv", File(L(1, 1, 4, 0))),
                           ("content/levels/b.tsv", File(Concat(L(1, 2, 6, 10), L(2, 1, 9, 20, "乙", 2)))));
        Assert.True(result.IsValid, string.Join("\n", result.Errors));
        // 4 + 6 + 9 idioms. Rows[4] is therefore the first row of the second file and Rows[10] the
        // first row of grade 2.
        Assert.Equal(19, result.Rows.Count);
        Assert.Equal(("content/levels/b.tsv", 1u, 2u), (result.Rows[4].File, result.Rows[4].Grade, result.Rows[4].Level));
        Assert.Equal((2u, 2u), (result.Rows[10].Grade, result.Rows[10].Difficulty));
    }

    [Fact]
    public void Invalid_utf8_and_an_empty_table_are_refused()
    {
        // The bytes 0xFF and 0xFE occur nowhere in valid UTF-8. They follow a correct header, so
        // the encoding is the only thing to refuse, and the lack of rows must not be reported as
        // well.
        var bad = LevelTableSource.Parse(new[] { (F, Encoding.UTF8.GetBytes(LevelTableSource.Header + "\n").Concat(new byte[] { 0xFF, 0xFE, 0x0A }).ToArray()) });
        Assert.Contains("not valid UTF-8", Assert.Single(bad.Errors).Text);

        var empty = Parse((F, LevelTableSource.Header + "\n"));
        Assert.Contains("the level table has no rows", Assert.Single(empty.Errors).Text);
    }

    [Fact]
    public void Files_are_read_in_ordinal_name_order()
    {
        using var dir = new TempDir();
        dir.Write("content/levels/b.tsv", File(L(2, 1, 4, 10, "乙")));
        // Ordinal order puts "B" (0x42) before "b" (0x62). Grade 1 is in B.tsv, so reading the
        // files the other way round would also break the rule that the table starts with grade 1.
        dir.Write("content/levels/B.tsv", File(L(1, 1, 4, 0)));
        dir.Write("content/levels/notes.txt", "not a table");
        var result = LevelTableSource.Read(dir["content"]);
        Assert.True(result.IsValid, string.Join("\n", result.Errors));
        // The paths start at "content/", not at the temporary root, and notes.txt is left out
        // because it is not a .tsv file.
        Assert.Equal(new[] { "content/levels/B.tsv", "content/levels/b.tsv" }, result.Files);
    }

    [Fact]
    public void Rows_encode_in_table_order_with_ids_from_one()
    {
        var result = Parse((F, File(Concat(L(1, 1, 4, 0), L(2, 1, 6, 10, "乙", 2)))));
        var table = LevelTableSource.ToConfig(result.Rows);
        // Ids run on across grades: 4 rows of grade 1 and 6 of grade 2 give 1 to 10.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (uint)i), table.List.Select(r => r.Id));
        // Index 4 is the first row of grade 2. Its level 1 and difficulty 2 differ, so swapped
        // columns would show.
        var row = table.List[4];
        Assert.Equal((2u, "乙", 1u, Idiom(10), "yī xīn yī yì", "一个意思", 2u),
                     (row.GradeId, row.GradeName, row.BattleId, row.Idiom, row.Pinyin, row.Mean, row.Difficulty));
        Assert.Empty(table.Dict);
    }
}
