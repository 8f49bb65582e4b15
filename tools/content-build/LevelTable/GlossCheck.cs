using System.Text;

namespace Tessel.ContentBuild.LevelTable;

/// <summary>
/// The own-words check: no meaning, literal or figurative line shares a run of <see cref="MaxSharedRun"/> or more
/// characters (punctuation aside) with a standard gloss of its idiom. The glosses are read from
/// <c>levels/reference/glosses.tsv</c> (idiom, tab, gloss; several lines for one idiom allowed) when that file is
/// present: a gloss list may only be kept where its licence allows, so the shipped content may have none.
/// </summary>
public static class GlossCheck
{
    public const string File = "glosses.tsv";
    public const int MaxSharedRun = 9;

    /// <summary>The glosses by idiom from <c>&lt;contentDir&gt;/levels/reference/glosses.tsv</c>; empty when it is absent.</summary>
    public static IReadOnlyDictionary<string, List<string>> Read(string contentDir, List<BuildMessage> errors)
    {
        string root = Path.GetFullPath(contentDir);
        string path = Path.Combine(root, "levels", ReferenceWords.Folder, File);
        return System.IO.File.Exists(path)
            ? Parse(ContentPaths.Display(root, path), System.IO.File.ReadAllText(path, Encoding.UTF8), errors)
            : new Dictionary<string, List<string>>();
    }

    public static IReadOnlyDictionary<string, List<string>> Parse(string shown, string text, List<BuildMessage> errors)
    {
        var glosses = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            var f = line.Split('\t');
            if (f.Length != 2 || LevelTableSource.CheckIdiom(f[0].Trim()) is not null || f[1].Trim().Length == 0)
            {
                errors.Add(new BuildMessage(shown, i + 1, "the line is not an idiom and its gloss separated by a tab"));
                continue;
            }
            string idiom = f[0].Trim();
            if (!glosses.TryGetValue(idiom, out var list)) glosses[idiom] = list = new List<string>();
            list.Add(f[1].Trim());
        }
        return glosses;
    }

    /// <summary>One error for each text of a row or its entry that shares a long run with a gloss of its idiom.</summary>
    public static IEnumerable<BuildMessage> Check(IReadOnlyList<LevelRow> rows, IReadOnlyDictionary<string, IdiomEntry> entries,
                                                  IReadOnlyDictionary<string, List<string>> glosses)
    {
        if (glosses.Count == 0) yield break;
        foreach (var row in rows)
        {
            if (!glosses.TryGetValue(row.Idiom, out var list)) continue;
            var texts = new List<(string File, int Line, string Column, string Text)> { (row.File, row.Line, "meaning", row.Meaning) };
            if (entries.TryGetValue(row.Idiom, out var e) && e.Line > 0)
                texts.AddRange(new[] { (e.File, e.Line, "literal", e.Literal), (e.File, e.Line, "figurative", e.Figurative) });
            foreach (var (file, line, column, text) in texts)
                foreach (var gloss in list)
                    if (SharedRun(text, gloss) is { Length: >= MaxSharedRun } run)
                        yield return new BuildMessage(file, line, "the " + column + " of " + row.Idiom + " shares \"" + run
                            + "\" with a standard gloss; write it in our own words (at most " + (MaxSharedRun - 1) + " characters in a row alike)");
        }
    }

    /// <summary>The longest run of characters the two texts share once punctuation and spaces are left out.</summary>
    public static string SharedRun(string a, string b)
    {
        string x = Letters(a), y = Letters(b);
        var previous = new int[y.Length + 1];
        var current = new int[y.Length + 1];
        int best = 0, end = 0;
        for (int i = 1; i <= x.Length; i++)
        {
            for (int j = 1; j <= y.Length; j++)
            {
                current[j] = x[i - 1] == y[j - 1] ? previous[j - 1] + 1 : 0;
                if (current[j] > best) { best = current[j]; end = i; }
            }
            (previous, current) = (current, previous);
        }
        return x.Substring(end - best, best);
    }

    static string Letters(string text) =>
        string.Concat(text.Where(c => !char.IsWhiteSpace(c) && !char.IsPunctuation(c) && !char.IsSymbol(c)));
}
