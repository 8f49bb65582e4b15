using Tessel.ContentBuild;
using Tessel.Play;

namespace Tessel.Tests;

/// <summary>
/// The repository's content with a level table of our own, built into a temporary data folder: a copy of
/// content/ whose levels/ holds one file made of (grade, difficulty) pairs, each grade one four-idiom level
/// borrowed from the real table so every character is one the font draws.
/// </summary>
public sealed class FixtureContent : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("tessel-fixture-content-").FullName;

    public FixtureContent(params uint[] difficultyOfGrade) : this(null, difficultyOfGrade) { }

    /// <summary>The same, with <paramref name="editContent"/> run over the copied content folder before it is built.</summary>
    public FixtureContent(Action<string>? editContent, params uint[] difficultyOfGrade)
    {
        string content = Path.Combine(root, "content");
        TestFolders.CopyTree(PlayContent.RepoContentDir, content);
        string levels = Path.Combine(content, "levels");
        Directory.Delete(levels, recursive: true);
        Directory.CreateDirectory(levels);

        var source = RealFourIdiomLevels().ToList();
        var lines = new List<string> { "grade\tgrade_name\tdifficulty\tlevel\tidiom\tpinyin\tmeaning" };
        for (int g = 0; g < difficultyOfGrade.Length; g++)
        {
            var (name, rows) = source[g];
            foreach (var r in rows)
                lines.Add(string.Join('\t', (g + 1).ToString(), name, difficultyOfGrade[g].ToString(), "1", r[4], r[5], r[6]));
        }
        File.WriteAllLines(Path.Combine(levels, "fixture.tsv"), lines);
        editContent?.Invoke(content);

        DataDir = Path.Combine(root, "data");
        var result = ContentBuilder.Build(content, DataDir, ContentBuilder.HostPlatform);
        if (!result.Succeeded) throw new InvalidOperationException(string.Join(Environment.NewLine, result.Errors));
    }

    public string DataDir { get; }

    public void Dispose() => PlayContent.TryDelete(root);

    /// <summary>The four-idiom levels of the real table with distinct grade names: (name, rows of fields).</summary>
    static IEnumerable<(string Name, List<string[]> Rows)> RealFourIdiomLevels()
    {
        var rows = Directory.GetFiles(Path.Combine(PlayContent.RepoContentDir, "levels"), "*.tsv").Order(StringComparer.Ordinal)
            .SelectMany(File.ReadLines)
            .Where(l => l.Length > 0 && !l.StartsWith('#') && !l.StartsWith("grade\t", StringComparison.Ordinal))
            .Select(l => l.Split('\t'))
            .ToList();
        int n = 0;
        foreach (var level in rows.GroupBy(r => (r[0], r[3])).Where(g => g.Count() == 4))
            yield return ("第" + (++n) + "章 " + level.First()[1], level.ToList());
    }
}
