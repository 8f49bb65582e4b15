using System.Text;
using Tessel.ContentBuild.LevelTable;

namespace ContentBuild.Tests;

/// <summary>Runs only when the repository's content/levels holds a level table.</summary>
public sealed class RealLevelTableFactAttribute : FactAttribute
{
    public RealLevelTableFactAttribute()
    {
        if (RealContent.LevelFiles.Length == 0) Skip = "content/levels/*.tsv is not written yet";
    }
}

static class RealContent
{
    /// <summary>The repository root: the nearest folder above the test binaries that holds Directory.Build.props.</summary>
    public static readonly string? RepoRoot = FindRoot();

    public static string ContentDir => Path.Combine(RepoRoot!, "content");

    public static string[] LevelFiles =>
        RepoRoot is null || !Directory.Exists(Path.Combine(ContentDir, "levels"))
            ? Array.Empty<string>()
            : Directory.GetFiles(Path.Combine(ContentDir, "levels"), "*.tsv");

    static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) return dir.FullName;
        return null;
    }
}

public class RealContentTests
{
    const string TonedVowels = "āáǎàēéěèīíǐìōóǒòūúǔùǖǘǚǜĀÁǍÀĒÉĚÈĪÍǏÌŌÓǑÒŪÚǓÙǕǗǙǛ";
    const string PlainLetters = "abcdefghijklmnopqrstuvwxyzüABCDEFGHIJKLMNOPQRSTUVWXYZÜ";

    static LevelTableReadResult Table() => LevelTableSource.Read(RealContent.ContentDir);

    /// <summary>Null for four space-separated syllables, each of pinyin letters with one tone-marked vowel.</summary>
    public static string? CheckPinyin(string pinyin)
    {
        string[] syllables = pinyin.Normalize(NormalizationForm.FormC).Split(' ');
        if (syllables.Length != 4) return "has " + syllables.Length + " syllables, not 4";
        foreach (var s in syllables)
        {
            if (s.Length == 0 || s.Any(c => !TonedVowels.Contains(c) && !PlainLetters.Contains(c)))
                return "syllable \"" + s + "\" is not written in pinyin letters";
            if (s.Count(c => TonedVowels.Contains(c)) != 1)
                return "syllable \"" + s + "\" does not carry exactly one tone mark";
        }
        return null;
    }

    [Theory]
    [InlineData("yī xīn yī yì", null)]
    [InlineData("Lǘ chún mǎ zuǐ", null)]
    [InlineData("yi xīn yī yì", "syllable \"yi\" does not carry exactly one tone mark")]
    [InlineData("yī xīn yīyì", "has 3 syllables, not 4")]
    [InlineData("yī xīn yī yì ", "has 5 syllables, not 4")]
    [InlineData("yī xīn yī yì1", "syllable \"yì1\" is not written in pinyin letters")]
    [InlineData("yī xīn yī yìà", "syllable \"yìà\" does not carry exactly one tone mark")]
    public void The_pinyin_check_accepts_four_toned_syllables_only(string pinyin, string? problem)
    {
        Assert.Equal(problem, CheckPinyin(pinyin));
    }

    [RealLevelTableFact]
    public void The_real_level_table_keeps_every_rule_of_the_data_model()
    {
        var table = Table();
        Assert.True(table.IsValid, string.Join("\n", table.Errors.Take(50)));
        Assert.NotEmpty(table.Rows);
    }

    [RealLevelTableFact]
    public void Every_row_has_a_four_character_idiom_a_toned_reading_and_a_meaning()
    {
        var problems = new List<string>();
        foreach (var row in Table().Rows)
        {
            string at = row.File + ":" + row.Line + ": ";
            if (LevelTableSource.CheckIdiom(row.Idiom) is { } idiom) problems.Add(at + idiom);
            if (CheckPinyin(row.Pinyin) is { } pinyin) problems.Add(at + "pinyin \"" + row.Pinyin + "\" " + pinyin);
            if (string.IsNullOrWhiteSpace(row.Meaning)) problems.Add(at + "the meaning is empty");
        }
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems.Take(50)));
    }

    [RealLevelTableFact]
    public void The_table_has_the_shape_of_the_game()
    {
        var rows = Table().Rows;
        var problems = new List<string>();

        var levelSizeOfDifficulty = new Dictionary<uint, int> { [1] = 4, [2] = 6, [3] = 9 };
        foreach (var level in rows.GroupBy(r => (r.Grade, r.Level)))
        {
            var first = level.First();
            if (!levelSizeOfDifficulty.TryGetValue(first.Difficulty, out int size))
                problems.Add(first.File + ":" + first.Line + ": difficulty " + first.Difficulty + " is not 1, 2 or 3");
            else if (level.Count() != size)
                problems.Add(first.File + ":" + first.Line + ": level " + first.Level + " of grade " + first.Grade + " has "
                             + level.Count() + " idioms; difficulty " + first.Difficulty + " levels have " + size);
        }

        var grades = rows.GroupBy(r => r.Grade).ToList();
        foreach (var grade in grades)
        {
            int levels = grade.Select(r => r.Level).Distinct().Count();
            if (levels < 10) problems.Add("grade " + grade.Key + " has " + levels + " levels; a grade has at least 10");
        }
        foreach (uint difficulty in levelSizeOfDifficulty.Keys)
        {
            int count = grades.Count(g => g.First().Difficulty == difficulty);
            if (count < 3) problems.Add("difficulty " + difficulty + " has " + count + " grades; at least 3 are needed");
        }

        int distinct = rows.Select(r => r.Idiom).Distinct().Count();
        if (distinct < 500) problems.Add("the table has " + distinct + " distinct idioms; at least 500 are needed");

        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(50)));
    }
}
