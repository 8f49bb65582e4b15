using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessel.ContentBuild.LevelTable;

namespace Tessel.ContentBuild.Interface;

/// <summary>A string table the data folder ships: <see cref="Name"/> is what the game asks for ("zh", "en", "zh-Hant").
/// A table comes from its own file under content/strings, or is made by the build from another table's texts
/// (<see cref="From"/> and <see cref="Convert"/>, e.g. a script conversion).</summary>
public sealed record StringTableSource(string Name, string? File = null, string? From = null, Func<string, string>? Convert = null);

/// <summary>One text of a table and the line it stands on.</summary>
public sealed record StringEntry(string Text, int Line);

/// <summary>The tables as read, by name (only those read without an error of their own), and every error found.</summary>
public sealed class StringTablesResult
{
    public SortedDictionary<string, Dictionary<string, StringEntry>> Tables { get; } = new(StringComparer.Ordinal);
    public List<BuildMessage> Errors { get; } = new();
    /// <summary>The file each table was read from (as messages show it); a made table names its source's.</summary>
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Every text with the file and line it stands on.</summary>
    public IEnumerable<(string File, int Line, string Text)> Located() =>
        Tables.SelectMany(t => t.Value.Values.Select(e => (Files[t.Key], e.Line, e.Text)));

    /// <summary>Every text of every table: the characters the font must draw.</summary>
    public IEnumerable<string> AllTexts() => Tables.Values.SelectMany(t => t.Values.Select(e => e.Text));

    /// <summary>The text of <paramref name="key"/> in each table, by table name.</summary>
    public IEnumerable<(string Table, string Text)> TextsOf(string key) =>
        Tables.Where(t => t.Value.ContainsKey(key)).Select(t => (t.Key, t.Value[key].Text));

    public bool Has(string key) => Tables.Count > 0 && Tables.Values.All(t => t.ContainsKey(key));
}

/// <summary>
/// The interface's string tables: <c>content/strings/&lt;language&gt;.tsv</c>, UTF-8, the header <c>key⇥text</c>, one
/// text a line, <c>#</c> comments and empty lines ignored; <c>\n</c>, <c>\t</c> and <c>\\</c> in a text stand for a line
/// break, a tab and a backslash; <c>{0}</c>, <c>{1}</c>, … are the places numbers and names are filled in. The build
/// refuses a malformed line, a duplicate key, a key one table has and another lacks, and a text whose placeholders
/// differ from the first table's; each is shipped as <c>Resources/Strings/&lt;name&gt;.json</c> (key → text).
/// </summary>
public static class StringTables
{
    /// <summary>The tables the build ships, the first the reference every other is checked against. A table the build
    /// makes from another (<see cref="StringTableSource.From"/>) is listed after its source.</summary>
    public static readonly IReadOnlyList<StringTableSource> Shipped = new[]
    {
        new StringTableSource("zh", "zh.tsv"),
        new StringTableSource("en", "en.tsv"),
    };

    /// <summary>The shipped tables with, where the content converts to traditional characters, the Chinese table in
    /// them: "zh-Hant", made from "zh" by <paramref name="traditional"/> (the texts only; keys and placeholders stay).</summary>
    public static IReadOnlyList<StringTableSource> WithTraditional(TraditionalText? traditional) =>
        traditional is null ? Shipped : Shipped.Append(new StringTableSource("zh-Hant", From: "zh", Convert: traditional.Text)).ToList();

    public const string Folder = "strings";
    public const string Header = "key\ttext";
    static readonly Regex KeyPattern = new(@"^[a-z][a-z0-9_]*(\.[a-z0-9_]+)*$", RegexOptions.CultureInvariant);
    // {0}, and with a width or format after its number ({0,5}, {0:day|days}): each stands for the number's argument.
    static readonly Regex Placeholder = new(@"\{(\d+)(?:[,:][^{}]*)?\}", RegexOptions.CultureInvariant);

    /// <summary>Reads and checks the tables of <paramref name="sources"/> under <paramref name="content"/>/strings.</summary>
    public static StringTablesResult Read(string content, IReadOnlyList<StringTableSource>? sources = null)
    {
        sources ??= Shipped;
        var result = new StringTablesResult();
        // A content without an interface of its own (a test's small fixture) has no strings folder at all.
        if (!Directory.Exists(Path.Combine(content, Folder))) return result;
        string Shown(string path) => ContentPaths.Display(content, path);
        var files = result.Files;
        foreach (var listed in sources)
        {
            if (listed.File is null)
            {
                if (listed.From is null || listed.Convert is null || !result.Tables.TryGetValue(listed.From, out var from)) continue;
                result.Tables[listed.Name] = from.ToDictionary(p => p.Key, p => p.Value with { Text = listed.Convert(p.Value.Text) }, StringComparer.Ordinal);
                files[listed.Name] = files[listed.From];
                continue;
            }
            string path = Path.Combine(content, Folder, listed.File);
            files[listed.Name] = Shown(path);
            if (!File.Exists(path))
            {
                result.Errors.Add(new BuildMessage(Shown(path), 0, "the string table of \"" + listed.Name + "\" is missing"));
                continue;
            }
            var table = Parse(File.ReadAllBytes(path), Shown(path), result.Errors);
            if (table is not null) result.Tables[listed.Name] = table;
        }
        if (sources.Count == 0 || !result.Tables.TryGetValue(sources[0].Name, out var reference)) return result;

        // Every table holds the reference's keys, no other, with the same placeholders.
        string refFile = files[sources[0].Name];
        foreach (var (name, table) in result.Tables)
        {
            if (name == sources[0].Name) continue;
            string file = files[name];
            foreach (var (key, entry) in reference.OrderBy(p => p.Value.Line))
            {
                if (!table.TryGetValue(key, out var other))
                {
                    result.Errors.Add(new BuildMessage(file, 0, "the key \"" + key + "\" (" + refFile + ":" + entry.Line + ") has no text in this table"));
                    continue;
                }
                string want = Placeholders(entry.Text), got = Placeholders(other.Text);
                if (want != got)
                    result.Errors.Add(new BuildMessage(file, other.Line, "the text of \"" + key + "\" has the placeholders " + Listed(got) +
                        " where " + refFile + ":" + entry.Line + " has " + Listed(want)));
            }
            foreach (var (key, entry) in table.OrderBy(p => p.Value.Line))
                if (!reference.ContainsKey(key))
                    result.Errors.Add(new BuildMessage(file, entry.Line, "the key \"" + key + "\" is not in " + refFile));
        }
        return result;

        static string Listed(string placeholders) => placeholders.Length == 0 ? "(none)" : placeholders;
    }

    /// <summary>The placeholders of a text, sorted and joined ("{0} {1}"), each once.</summary>
    static string Placeholders(string text) =>
        string.Join(" ", Placeholder.Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
            .Distinct().Order().Select(n => "{" + n + "}"));

    /// <summary>One table file's keys and texts, or null when it cannot be read at all; each bad line is an error.</summary>
    public static Dictionary<string, StringEntry>? Parse(byte[] bytes, string shown, List<BuildMessage> errors)
    {
        string? text = TableText.Decode(bytes);
        if (text is null)
        {
            errors.Add(new BuildMessage(shown, 0, "not valid UTF-8"));
            return null;
        }
        var table = new Dictionary<string, StringEntry>(StringComparer.Ordinal);
        bool header = false;
        foreach (var (line, raw) in TableText.Lines(text))
        {
            if (!header)
            {
                header = true;
                if (raw != Header) { errors.Add(new BuildMessage(shown, line, "the first line must be the header \"key<TAB>text\"")); return null; }
                continue;
            }
            var fields = raw.Split('\t');
            if (fields.Length != 2) { errors.Add(new BuildMessage(shown, line, "a line is a key and a text separated by one tab; this one has " + fields.Length + " field(s)")); continue; }
            string key = fields[0];
            if (!KeyPattern.IsMatch(key)) { errors.Add(new BuildMessage(shown, line, "\"" + key + "\" is not a key (lower-case words joined by '.', such as settings.sound)")); continue; }
            if (Unescape(fields[1]) is not { } value) { errors.Add(new BuildMessage(shown, line, "a backslash in a text stands before n, t or another backslash only")); continue; }
            if (value.Trim().Length == 0) { errors.Add(new BuildMessage(shown, line, "the text of \"" + key + "\" is empty")); continue; }
            if (table.TryGetValue(key, out var first)) { errors.Add(new BuildMessage(shown, line, "the key \"" + key + "\" is given already on line " + first.Line)); continue; }
            table[key] = new StringEntry(value, line);
        }
        if (!header) errors.Add(new BuildMessage(shown, 0, "the file is empty; the first line must be the header \"key<TAB>text\""));
        return table;
    }

    static string? Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var b = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { b.Append(s[i]); continue; }
            if (++i >= s.Length) return null;
            switch (s[i])
            {
                case 'n': b.Append('\n'); break;
                case 't': b.Append('\t'); break;
                case '\\': b.Append('\\'); break;
                default: return null;
            }
        }
        return b.ToString();
    }

    /// <summary>The shipped form of each table: <c>Strings/&lt;name&gt;.json</c>, key → text, keys in order.</summary>
    public static IEnumerable<(string Path, byte[] Data)> Output(StringTablesResult tables) =>
        tables.Tables.Select(t => ("Strings/" + t.Key + ".json",
            JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(t.Value.ToDictionary(p => p.Key, p => p.Value.Text), StringComparer.Ordinal),
                new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All) })));
}
