/*
 * Finds the repository's real content folder and checks the shipped level table against the rules
 * and shape of the game. RealContent climbs from the test binaries to the root, and
 * RealLevelTableFact uses its LevelFiles to skip a test when there is no table. The tests in
 * RealContentTests each read the table anew through Table, and most gather their problems in a
 * list so that one failure shows many rows at once.
 */
using Tessel.ContentBuild.LevelTable;

namespace ContentBuild.Tests;

/// <summary>Runs only when the repository's content/levels holds a level table.</summary>
public sealed class RealLevelTableFactAttribute : FactAttribute
{
    /// <summary>
    /// Runs when the attribute is created, so the skip is decided before the test body. LevelFiles
    /// is also empty when no repository root was found, which means such a run skips instead of
    /// failing.
    /// </summary>
    public RealLevelTableFactAttribute()
    {
        if (RealContent.LevelFiles.Length == 0) Skip = "content/levels/*.tsv is not written yet";
    }
}

/// <summary>
/// RepoRoot is worked out once, when the type is first used; ContentDir and LevelFiles are
/// evaluated again at each access.
/// </summary>
static class RealContent
{
    /// <summary>The repository root: the nearest folder above the test binaries that holds Directory.Build.props.</summary>
    public static readonly string? RepoRoot = FindRoot();

    /// <summary>
    /// The ! only quiets the compiler: with no root, Path.Combine throws. Callers must have checked
    /// RepoRoot or be running under RealLevelTableFact.
    /// </summary>
    public static string ContentDir => Path.Combine(RepoRoot!, "content");

    /// <summary>
    /// The null test stands first so that ContentDir isn't evaluated without a root. Only files
    /// directly in levels count, not those in its subfolders.
    /// </summary>
    public static string[] LevelFiles =>
        RepoRoot is null || !Directory.Exists(Path.Combine(ContentDir, "levels"))
            ? Array.Empty<string>()
            : Directory.GetFiles(Path.Combine(ContentDir, "levels"), "*.tsv");

    static string? FindRoot()
    {
        // Parent is null at the top of the file system, which ends the climb when no folder holds
        // the marker file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) return dir.FullName;
        return null;
    }
}

public class RealContentTests
{
    static LevelTableReadResult Table() => LevelTableSource.Read(RealContent.ContentDir);

    [RealLevelTableFact]
    public void The_real_level_table_keeps_every_rule_of_the_build()
    {
        var table = Table();
        Assert.True(table.IsValid, table.Errors.Count + " errors:\n" + string.Join("\n", table.Errors.Take(50)));
        // An empty table could have no errors, so the rows are asked for separately.
        Assert.NotEmpty(table.Rows);
    }

    [RealLevelTableFact]
    public void Every_idiom_of_the_table_has_its_figurative_sense_an_example_and_an_english_gloss()
    {
        var table = Table();
        // The || stops at a missing entry, so e is read only when it was found. A row with several
        // blank fields is listed once.
        var lacking = table.Rows
            .Where(r => !table.Entries.TryGetValue(r.Idiom, out var e)
                        || new[] { e.Figurative, e.Example, e.English }.Any(string.IsNullOrWhiteSpace))
            .Select(r => Path.GetFileName(r.File) + ":" + r.Line + " " + r.Idiom).ToList();
        Assert.True(lacking.Count == 0, lacking.Count + " idioms lack 比喻, 例句 or English in content/levels/entries:\n" + string.Join("\n", lacking));
    }

    [RealLevelTableFact]
    public void Every_idiom_of_the_table_has_a_decoy_and_most_look_or_sound_like_one_of_its_characters()
    {
        var rows = Table().Rows;
        Assert.All(rows, r => Assert.Equal(Decoys.PerIdiom, r.Decoys.Length));
        Assert.Empty(Decoys.Check(rows));
        // Maps each character to the toneless syllables it has anywhere in the table. It must be
        // complete before the count below, because an early row's decoy may be a character of a
        // much later idiom.
        var soundsOf = new Dictionary<char, HashSet<string>>();
        foreach (var r in rows)
        {
            var syllables = r.Pinyin.Split(' ');
            // Relies on one syllable per character; a reading with too few would throw here.
            for (int i = 0; i < r.Idiom.Length; i++)
            {
                if (!soundsOf.TryGetValue(r.Idiom[i], out var set)) soundsOf[r.Idiom[i]] = set = new HashSet<string>();
                set.Add(Decoys.Toneless(syllables[i]));
            }
        }
        // Judges only the first decoy of each row. The indexer throws if that decoy occurs in no
        // idiom of the table, so this also demands that decoys come from the table's own
        // characters.
        int alike = rows.Count(r => r.Pinyin.Split(' ').Any(s => soundsOf[r.Decoys[0]].Contains(Decoys.Toneless(s)))
                                    || r.LookAlikes.Any(l => l.Contains(r.Decoys[0])));
        // Nine in ten, kept in whole numbers: with 1,900 rows at least 1,710 must be alike.
        Assert.True(alike * 10 >= rows.Count * 9, alike + " of " + rows.Count + " decoys share a syllable with their idiom or look like one of its characters");
    }

    [RealLevelTableFact]
    public void Every_row_has_a_four_character_idiom_a_mandarin_reading_and_a_meaning()
    {
        var problems = new List<string>();
        foreach (var row in Table().Rows)
        {
            string at = row.File + ":" + row.Line + ": ";
            // The checkers return null when all is well and otherwise the text of the problem,
            // which the pattern binds. The tone check runs only on a reading that has passed
            // PinyinReading.Check.
            if (LevelTableSource.CheckIdiom(row.Idiom) is { } idiom) problems.Add(at + idiom);
            if (PinyinReading.Check(row.Pinyin) is { } pinyin) problems.Add(at + pinyin);
            else if (PinyinReading.CitationTone(row.Idiom, row.Pinyin) is { } tone) problems.Add(at + tone);
            if (string.IsNullOrWhiteSpace(row.Meaning)) problems.Add(at + "the meaning is empty");
        }
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems.Take(50)));
    }

    /// <summary>
    /// 30 grades of 10 levels, 10 grades under each difficulty tab: 100 levels of 4 idioms at difficulty 1,
    /// 100 of 6 at difficulty 2 and 100 of 9 at difficulty 3, 1,900 idioms in all; every grade named apart.
    /// </summary>
    [RealLevelTableFact]
    public void The_table_has_the_shape_of_the_game()
    {
        var rows = Table().Rows;
        var problems = new List<string>();

        // Difficulty to idioms per level; used for single levels here and for whole tabs further
        // down.
        var levelSizeOfDifficulty = new Dictionary<uint, int> { [1] = 4, [2] = 6, [3] = 9 };
        foreach (var level in rows.GroupBy(r => (r.Grade, r.Level)))
        {
            // The first row speaks for its level, and below for its grade: difficulty and grade
            // name are taken from it alone.
            var first = level.First();
            if (!levelSizeOfDifficulty.TryGetValue(first.Difficulty, out int size))
                problems.Add(first.File + ":" + first.Line + ": difficulty " + first.Difficulty + " is not 1, 2 or 3");
            else if (level.Count() != size)
                problems.Add(first.File + ":" + first.Line + ": level " + first.Level + " of grade " + first.Grade + " has "
                             + level.Count() + " idioms; difficulty " + first.Difficulty + " levels have " + size);
        }

        var grades = rows.GroupBy(r => r.Grade).ToList();
        if (grades.Count != 30) problems.Add("the table has " + grades.Count + " grades; it needs 30");
        foreach (var grade in grades)
        {
            int levels = grade.Select(r => r.Level).Distinct().Count();
            if (levels != 10) problems.Add("grade " + grade.Key + " has " + levels + " levels; a grade has 10");
        }
        foreach (var name in grades.GroupBy(g => g.First().GradeName).Where(n => n.Count() > 1))
            problems.Add("grades " + string.Join(", ", name.Select(g => g.Key)) + " are all named \"" + name.Key + "\"");

        // Totals are checked per tab as well, because 30 grades of 10 levels could still be spread
        // unevenly. The tabs need 400, 600 and 900 idioms.
        foreach (var (difficulty, size) in levelSizeOfDifficulty)
        {
            var tab = grades.Where(g => g.First().Difficulty == difficulty).ToList();
            int levels = tab.Sum(g => g.Select(r => r.Level).Distinct().Count());
            int idioms = tab.Sum(g => g.Count());
            if (tab.Count != 10 || levels != 100 || idioms != 100 * size)
                problems.Add("difficulty " + difficulty + " has " + tab.Count + " grades, " + levels + " levels and " + idioms
                             + " idioms; it needs 10 grades, 100 levels and " + 100 * size + " idioms");
        }

        // 400 + 600 + 900 = 1,900, so with the tab totals right this means no idiom is used twice.
        int distinct = rows.Select(r => r.Idiom).Distinct().Count();
        if (distinct != 1900) problems.Add("the table has " + distinct + " distinct idioms; it needs 1,900");

        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(50)));
    }
}
