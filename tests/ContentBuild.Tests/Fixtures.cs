using System.Text;
using Tessel.ContentBuild.LevelTable;

namespace ContentBuild.Tests;

/// <summary>A temporary folder, deleted with the test.</summary>
sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // A folder of its own (made with the user's rights only), never a shared parent another user of the machine
        // may own already.
        Path = Directory.CreateTempSubdirectory("content-build-test-").FullName;
    }

    public string Path { get; }

    /// <summary>
    /// Callers write "/" on every platform; the indexer swaps in the platform's own separator and
    /// puts the folder in front.
    /// </summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        string full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>Every file under the folder, relative, "/"-separated, sorted.</summary>
    public static List<string> Files(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();

    public void Dispose()
    {
        // An IOException, such as from a file still held open, is swallowed so that clean-up does
        // not fail a test; other exceptions still surface.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

static class Tables
{
    /// <summary>A distinct, valid idiom for every n (four CJK characters).</summary>
    public static string Idiom(int n) =>
        new(Enumerable.Range(0, 4).Select(j => (char)(0x4E00 + n * 4 + j)).ToArray());

    /// <summary>
    /// The numeric columns are objects so that a test can also pass text such as "x" or "-1", which
    /// the parser must refuse.
    /// </summary>
    public static string Row(object grade, string name, object difficulty, object level, string idiom,
                             string pinyin = "yī xīn yī yì", string meaning = "一个意思") =>
        string.Join('\t', grade, name, difficulty, level, idiom, pinyin, meaning);

    /// <summary>The rows of one level with <paramref name="count"/> idioms numbered from <paramref name="first"/>.</summary>
    public static IEnumerable<string> Level(int grade, string name, int difficulty, int level, int count, int first) =>
        Enumerable.Range(first, count).Select(n => Row(grade, name, difficulty, level, Idiom(n)));

    public static string File(IEnumerable<string> rows) => LevelTableSource.Header + "\n" + string.Join("\n", rows) + "\n";

    public static LevelTableReadResult Parse(params (string Path, string Text)[] files) =>
        LevelTableSource.Parse(files.Select(f => (f.Path, Encoding.UTF8.GetBytes(f.Text))));
}
