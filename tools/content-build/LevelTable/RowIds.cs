using System.Globalization;
using System.Text;

namespace Tessel.ContentBuild.LevelTable;

/// <summary>
/// The row ids of the level table, by idiom (<c>levels/ids/row-ids.tsv</c>: a header line, then <c>idiom TAB id</c>).
/// A save keeps what a player did with an idiom by its row id (tip records, the idiom memory), so an idiom keeps its id
/// when it moves to another level or takes another written form, and an id is never given to another idiom: a new idiom
/// takes the next id after the highest ever written, and the line of an idiom taken out of the table stays. A content
/// folder without the file numbers its rows from 1 in table order.
/// </summary>
public static class RowIds
{
    public const string Folder = "ids";
    public const string FileName = "row-ids.tsv";
    public const string Header = "idiom\tid";

    /// <summary>The ids by idiom, or null when the content has no id file; every fault of the file is added to
    /// <paramref name="errors"/> with its file and line.</summary>
    public static IReadOnlyDictionary<string, uint>? Read(string contentRoot, List<BuildMessage> errors)
    {
        string path = Path.Combine(contentRoot, "levels", Folder, FileName);
        if (!File.Exists(path)) return null;
        return Parse(ContentPaths.Display(contentRoot, path), File.ReadAllBytes(path), errors);
    }

    /// <summary>Parses an id file's bytes (<paramref name="shown"/> names it in messages).</summary>
    public static IReadOnlyDictionary<string, uint> Parse(string shown, byte[] bytes, List<BuildMessage> errors)
    {
        var ids = new Dictionary<string, uint>(StringComparer.Ordinal);
        var owners = new Dictionary<uint, string>();
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { errors.Add(new BuildMessage(shown, 0, "the file is not UTF-8")); return ids; }
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines[0].TrimStart('\uFEFF') != Header)
            errors.Add(new BuildMessage(shown, 1, "the first line must be the header \"" + Header.Replace("\t", "\\t") + "\""));
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (cells.Length != 2 || cells[0].Length == 0
                || !uint.TryParse(cells[1], NumberStyles.None, CultureInfo.InvariantCulture, out uint id) || id == 0)
            {
                errors.Add(new BuildMessage(shown, i + 1, "a line holds an idiom, a tab and its id, a whole number from 1"));
                continue;
            }
            if (ids.ContainsKey(cells[0]))
                errors.Add(new BuildMessage(shown, i + 1, "the idiom " + cells[0] + " has an id already"));
            else if (owners.TryGetValue(id, out var owner))
                errors.Add(new BuildMessage(shown, i + 1, "the id " + cells[1] + " is " + owner + "'s already; an id is never given twice"));
            else
            {
                ids[cells[0]] = id;
                owners[id] = cells[0];
            }
        }
        return ids;
    }

    /// <summary>A fault for each row whose idiom has no id in <paramref name="ids"/>, naming the next free id.</summary>
    public static IEnumerable<BuildMessage> CheckRows(IReadOnlyList<LevelRow> rows, IReadOnlyDictionary<string, uint> ids)
    {
        uint next = ids.Count == 0 ? 1 : ids.Values.Max() + 1;
        foreach (var row in rows)
        {
            if (row.Idiom.Length == 0 || ids.ContainsKey(row.Idiom)) continue;
            yield return new BuildMessage(row.File, row.Line, "the idiom " + row.Idiom + " has no row id in levels/" + Folder + "/"
                + FileName + ": add it there with the next free id, " + next.ToString(CultureInfo.InvariantCulture)
                + " (saves keep an idiom by its id: never change or reuse one)");
            next++;
        }
    }
}
