using System.Globalization;
using System.Text;

namespace Tessel.ContentBuild.LevelTable;

/// <summary>
/// The reference list the table is checked against (<c>levels/reference/</c>): <c>words.tsv</c>, the
/// four-character words of a word-frequency dictionary with their usage count and part-of-speech tag, derived
/// by <see cref="Derive"/>; <c>added.txt</c>, established idioms the dictionary tags otherwise or lacks; and
/// <c>dropped.txt</c>, words it tags as idioms that are not; and <c>other-sense.txt</c> (optional), pairs of idioms
/// written with the same characters in another order that say something else (以怨报德 against 以德报怨). The established idioms are the words tagged
/// <see cref="IdiomTag"/> and the added ones, less the dropped ones; the counts order the grades of a tab.
/// </summary>
public sealed class ReferenceWords
{
    public const string Folder = "reference";
    public const string WordsFile = "words.tsv", AddedFile = "added.txt", DroppedFile = "dropped.txt", OtherSenseFile = "other-sense.txt";
    public const string WordsHeader = "word\tcount\ttag";
    /// <summary>The dictionary's tag of an idiom (成语).</summary>
    public const string IdiomTag = "i";
    /// <summary>The dictionary gives its floor count (3 and below) to the words it generated rather than counted: on
    /// reading, mostly an idiom's halves swapped and misspellings. Those words are left out of the list.</summary>
    public const int MinCount = 4;

    readonly Dictionary<string, int> counts;
    readonly HashSet<string> idioms;
    readonly HashSet<(string, string)> otherSense;

    ReferenceWords(Dictionary<string, int> counts, HashSet<string> idioms, HashSet<(string, string)> otherSense)
    {
        this.counts = counts;
        this.idioms = idioms;
        this.otherSense = otherSense;
    }

    /// <summary>An empty list: a table without a reference folder is checked against no outside idiom.</summary>
    public static ReferenceWords None { get; } = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new());

    /// <summary>True when <paramref name="spelt"/> reorders the characters of <paramref name="idiom"/> into another sense.</summary>
    public bool IsOtherSenseOf(string spelt, string idiom) => otherSense.Contains((spelt, idiom));

    /// <summary>The established idioms of the list.</summary>
    public IReadOnlySet<string> Idioms => idioms;

    /// <summary>The usage count of <paramref name="word"/>; 0 for a word the list does not hold (rarer than any listed).</summary>
    public int Count(string word) => counts.GetValueOrDefault(word);

    /// <summary>Reads <c>&lt;contentDir&gt;/levels/reference/</c>; <see cref="None"/> when the folder is missing.</summary>
    public static ReferenceWords Read(string contentDir, List<BuildMessage> errors)
    {
        string root = Path.GetFullPath(contentDir);
        string folder = Path.Combine(root, "levels", Folder);
        if (!Directory.Exists(folder)) return None;
        (string, string)? Load(string name)
        {
            string path = Path.Combine(folder, name);
            if (!File.Exists(path))
            {
                errors.Add(new BuildMessage(ContentPaths.Display(root, folder), 0, "the reference folder has no " + name));
                return null;
            }
            return (ContentPaths.Display(root, path), File.ReadAllText(path, Encoding.UTF8));
        }
        var words = Load(WordsFile);
        var added = Load(AddedFile);
        var dropped = Load(DroppedFile);
        if (words is null || added is null || dropped is null) return None;
        string otherSensePath = Path.Combine(folder, OtherSenseFile);
        var otherSense = File.Exists(otherSensePath)
            ? (ContentPaths.Display(root, otherSensePath), File.ReadAllText(otherSensePath, Encoding.UTF8)) : ("", "");
        return Parse(words.Value, added.Value, dropped.Value, errors, otherSense);
    }

    /// <summary>Parses the three files (display path, text), reporting what is malformed by file and line.</summary>
    public static ReferenceWords Parse((string Path, string Text) words, (string Path, string Text) added, (string Path, string Text) dropped,
                                      List<BuildMessage> errors, (string Path, string Text) otherSense = default)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var idioms = new HashSet<string>(StringComparer.Ordinal);
        bool headerSeen = false;
        foreach (var (lineNo, line) in TableText.Lines(words.Text))
        {
            if (!headerSeen)
            {
                headerSeen = true;
                if (line == WordsHeader) continue;
                errors.Add(new BuildMessage(words.Path, lineNo, "the file must start with the header line \"" + WordsHeader.Replace("\t", "<TAB>") + "\""));
                continue;
            }
            var f = line.Split('\t');
            if (f.Length != 3 || LevelTableSource.CheckIdiom(f[0]) is not null
                || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || f[2].Length == 0)
            {
                errors.Add(new BuildMessage(words.Path, lineNo, "\"" + line + "\" is not a four-character word, its count and its tag separated by tabs"));
                continue;
            }
            if (!counts.TryAdd(f[0], count))
            {
                errors.Add(new BuildMessage(words.Path, lineNo, "\"" + f[0] + "\" is listed twice"));
                continue;
            }
            if (f[2] == IdiomTag) idioms.Add(f[0]);
        }

        foreach (var (path, text, listed) in new[] { (added.Path, added.Text, true), (dropped.Path, dropped.Text, false) })
            foreach (var (lineNo, line) in TableText.Lines(text))
            {
                string word = line.Trim();
                if (LevelTableSource.CheckIdiom(word) is { } bad) errors.Add(new BuildMessage(path, lineNo, bad));
                else if (listed && !idioms.Add(word))
                    errors.Add(new BuildMessage(path, lineNo, "\"" + word + "\" is already an idiom of " + Path.GetFileName(words.Path) + " or listed twice here"));
                else if (!listed && !idioms.Remove(word))
                    errors.Add(new BuildMessage(path, lineNo, "\"" + word + "\" is not an idiom of " + Path.GetFileName(words.Path) + ", or it is listed twice here"));
            }
        var pairs = new HashSet<(string, string)>();
        foreach (var (lineNo, line) in TableText.Lines(otherSense.Text ?? ""))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 2 || LevelTableSource.CheckIdiom(f[0]) is not null || LevelTableSource.CheckIdiom(f[1]) is not null
                || !f[0].Order().SequenceEqual(f[1].Order()) || f[0] == f[1])
                errors.Add(new BuildMessage(otherSense.Path, lineNo, "\"" + line + "\" is not two idioms of the same characters in another order, separated by a space"));
            else pairs.Add((f[0], f[1]));
        }
        return new ReferenceWords(counts, idioms, pairs);
    }

    /// <summary>
    /// <c>words.tsv</c> from the lines of the dictionary ("word count tag", separated by spaces): its words of four
    /// CJK characters counted <see cref="MinCount"/> or more, in the dictionary's order.
    /// </summary>
    public static string Derive(IEnumerable<string> dictionaryLines)
    {
        var text = new StringBuilder(WordsHeader).Append('\n');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in dictionaryLines)
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 3 || LevelTableSource.CheckIdiom(f[0]) is not null
                || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < MinCount
                || !seen.Add(f[0])) continue;
            text.Append(f[0]).Append('\t').Append(count.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(f[2]).Append('\n');
        }
        return text.ToString();
    }
}
