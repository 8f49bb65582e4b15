using System.Text;

namespace Tessel.ContentBuild.LevelTable;

/// <summary>
/// The entry of one idiom: what a learner reads about it beyond its meaning. <see cref="Synonyms"/> and
/// <see cref="Antonyms"/> hold idioms of the table only, at most two, and every link is listed on both of its idioms.
/// </summary>
public sealed record IdiomEntry(
    string File, int Line, string Idiom,
    string Literal, string Figurative, string Source, string Example, string English,
    IReadOnlyList<string> Variants, IReadOnlyList<string> Synonyms, IReadOnlyList<string> Antonyms)
{
    /// <summary>Every text the entry shows.</summary>
    public IEnumerable<string> Texts() =>
        new[] { Literal, Figurative, Source, Example, English }.Concat(Variants).Concat(Synonyms).Concat(Antonyms);
}

/// <summary>The entries read beside a level table and what is wrong with them.</summary>
public sealed record IdiomEntryReadResult(IReadOnlyDictionary<string, IdiomEntry> Entries, IReadOnlyList<BuildMessage> Errors);

/// <summary>
/// Reads the idiom entries: <c>levels/entries/&lt;level file&gt;.tsv</c>, UTF-8, tab-separated, a header line then
/// one row per idiom of the table in any order (<c>#</c> lines are comments). Each file and each row is optional:
/// a row of the table without an entry shows its meaning alone.
/// </summary>
public static class IdiomEntrySource
{
    public const string Folder = "entries";
    public const string Header = "idiom\tliteral\tfigurative\tsource\texample\tenglish\tvariants\tsynonyms\tantonyms";
    static readonly string[] Columns = Header.Split('\t');

    public const int MaxSenseLength = 80, MaxSourceLength = 60, MinExampleLength = 12, MaxExampleLength = 30, MaxEnglishLength = 80;
    /// <summary>Related idioms kept for each of 近义 and 反义.</summary>
    public const int MaxRelated = 2;
    const char ListSeparator = '、';

    /// <summary>Reads the companion files of <paramref name="levelFiles"/> (full paths of the table's files) from the
    /// folder beside them, and checks them against <paramref name="rows"/>.</summary>
    public static IdiomEntryReadResult Read(string contentDir, IReadOnlyList<string> levelFiles, IReadOnlyList<LevelRow> rows)
    {
        string root = Path.GetFullPath(contentDir);
        string folder = Path.Combine(root, "levels", Folder);
        var files = new List<(string, byte[])>();
        var errors = new List<BuildMessage>();
        if (Directory.Exists(folder))
        {
            var tables = levelFiles.Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
            foreach (var f in Directory.GetFiles(folder, "*.tsv").OrderBy(Path.GetFileName, StringComparer.Ordinal))
            {
                string shown = ContentPaths.Display(root, f);
                if (!tables.Contains(Path.GetFileName(f)))
                    errors.Add(new BuildMessage(shown, 0, "there is no level file " + Path.GetFileName(f) + " for these entries; an entry file is named after its level file"));
                else files.Add((shown, File.ReadAllBytes(f)));
            }
        }
        var result = Parse(files, rows);
        return errors.Count == 0 ? result : result with { Errors = errors.Concat(result.Errors).ToList() };
    }

    /// <summary>Parses and checks the given entry files against the table's <paramref name="rows"/>.</summary>
    public static IdiomEntryReadResult Parse(IEnumerable<(string DisplayPath, byte[] Bytes)> files, IReadOnlyList<LevelRow> rows)
    {
        var errors = new List<BuildMessage>();
        var table = new TableIndex(rows);
        var written = new List<IdiomEntry>();
        var firstAt = new Dictionary<string, IdiomEntry>(StringComparer.Ordinal);

        foreach (var (path, bytes) in files)
        {
            if (TableText.Decode(bytes) is not { } text)
            {
                errors.Add(new BuildMessage(path, 0, "the file is not valid UTF-8"));
                continue;
            }

            bool headerSeen = false;
            foreach (var (lineNo, line) in TableText.Lines(text))
            {
                void Error(string message) => errors.Add(new BuildMessage(path, lineNo, message));
                if (!headerSeen)
                {
                    headerSeen = true;
                    if (line.Trim() == Header) continue;
                    Error("the file must start with the header line \"" + Header.Replace("\t", "<TAB>") + "\"");
                    continue;
                }
                if (ParseEntry(path, lineNo, line, table, Error) is not { } entry) continue;
                if (firstAt.TryGetValue(entry.Idiom, out var first))
                {
                    Error("the idiom \"" + entry.Idiom + "\" has an entry already at " + (first.File == path ? "line " + first.Line : first.File + ":" + first.Line));
                    continue;
                }
                firstAt[entry.Idiom] = entry;
                written.Add(entry);
            }
            if (!headerSeen) errors.Add(new BuildMessage(path, 0, "the file has no header line \"" + Header.Replace("\t", "<TAB>") + "\""));
        }

        return new IdiomEntryReadResult(Link(written, table, errors), errors);
    }

    /// <summary>The idioms of the table and the levels each one is placed in.</summary>
    sealed class TableIndex
    {
        public readonly Dictionary<string, List<(uint Grade, uint Level)>> LevelsOf = new(StringComparer.Ordinal);
        public readonly Dictionary<(uint Grade, uint Level), HashSet<string>> IdiomsOf = new();
        /// <summary>Table order of the idioms, for a linking order that does not depend on the files.</summary>
        public readonly Dictionary<string, int> Order = new(StringComparer.Ordinal);

        public TableIndex(IReadOnlyList<LevelRow> rows)
        {
            foreach (var r in rows)
            {
                if (!LevelsOf.TryGetValue(r.Idiom, out var levels)) LevelsOf[r.Idiom] = levels = new();
                levels.Add((r.Grade, r.Level));
                if (!IdiomsOf.TryGetValue((r.Grade, r.Level), out var idioms)) IdiomsOf[(r.Grade, r.Level)] = idioms = new(StringComparer.Ordinal);
                idioms.Add(r.Idiom);
                Order.TryAdd(r.Idiom, Order.Count);
            }
        }

        public bool Has(string idiom) => LevelsOf.ContainsKey(idiom);

        /// <summary>Whether <paramref name="text"/> can be spelt from the characters of a level <paramref name="idiom"/> is placed in.</summary>
        public bool SpeltFromALevelOf(string idiom, string text) =>
            LevelsOf[idiom].Any(l => Fits(text, string.Concat(IdiomsOf[l])));

        static bool Fits(string text, string pool)
        {
            var left = pool.ToList();
            foreach (char c in text)
                if (!left.Remove(c)) return false;
            return true;
        }

        /// <summary>The other idioms of the levels <paramref name="idiom"/> is placed in.</summary>
        public IEnumerable<string> LevelMates(string idiom) =>
            LevelsOf[idiom].SelectMany(l => IdiomsOf[l]).Where(o => o != idiom).Distinct();
    }

    static IdiomEntry? ParseEntry(string path, int lineNo, string line, TableIndex table, Action<string> error)
    {
        string[] f = line.Split('\t');
        if (f.Length != Columns.Length)
        {
            error("the row has " + f.Length + " field" + (f.Length == 1 ? "" : "s") + "; an entry needs " + Columns.Length
                  + " (" + string.Join(", ", Columns) + ") separated by tabs");
            return null;
        }
        for (int c = 0; c < f.Length; c++) f[c] = f[c].Trim();
        string idiom = f[0], literal = f[1], figurative = f[2], source = f[3], example = f[4], english = f[5];
        if (idiom.Length == 0) { error("the idiom field is empty"); return null; }
        if (LevelTableSource.CheckIdiom(idiom) is { } bad) { error(bad); return null; }
        if (!table.Has(idiom)) { error("the idiom \"" + idiom + "\" is not in the level table"); return null; }

        int failures = 0;
        void Fail(string message) { failures++; error("the entry of " + idiom + ": " + message); }

        if (figurative.Length == 0) Fail("the figurative field is empty; every entry gives the sense in use");
        CheckLength("literal", literal, 0, MaxSenseLength, Fail);
        CheckLength("figurative", figurative, 0, MaxSenseLength, Fail);
        if (source.Length > 0)
        {
            int close = source.IndexOf("》：", StringComparison.Ordinal);
            if (!source.StartsWith('《') || close < 2 || close + 2 >= source.Length || source[1..close].IndexOfAny(['《', '》']) >= 0)
                Fail("the source \"" + source + "\" is not written 《书名》：a short line");
            CheckLength("source", source, 0, MaxSourceLength, Fail);
        }
        var variants = List("variants", f[6], idiom, Fail, fourCharacters: true);
        if (example.Length > 0)
        {
            CheckLength("example", example, MinExampleLength, MaxExampleLength, Fail);
            if (!example.Contains(idiom, StringComparison.Ordinal) && !variants.Any(v => example.Contains(v, StringComparison.Ordinal)))
                Fail("the example \"" + example + "\" does not contain " + idiom + (variants.Count > 0 ? " or a variant of it" : ""));
        }
        if (english.Length > 0)
        {
            CheckLength("english", english, 0, MaxEnglishLength, Fail);
            foreach (var rune in english.EnumerateRunes())
                if (IsCjk(rune))
                {
                    Fail("the english \"" + english + "\" contains \"" + rune + "\"; it is written in English letters and punctuation");
                    break;
                }
        }
        foreach (var v in variants)
        {
            if (table.Has(v)) Fail("the variant " + v + " is an idiom of the table; a variant is another way of writing this idiom only");
            // The board takes a variant as its idiom: one written with other characters than the idiom's own would use
            // up the characters of another idiom of the level, which could then never be spelt.
            else if (!v.Order().SequenceEqual(idiom.Order()) && table.SpeltFromALevelOf(idiom, v))
                Fail("the variant " + v + " can be spelt from the characters of its level, and on the board it would use up another idiom's characters");
        }
        var synonyms = List("synonyms", f[7], idiom, Fail, fourCharacters: false);
        var antonyms = List("antonyms", f[8], idiom, Fail, fourCharacters: false);
        foreach (var both in synonyms.Intersect(antonyms)) Fail(both + " is named both a synonym and an antonym");

        // A card shown on the board's explanation page must not hand over another answer of its level. A run of four
        // characters inside the row's own idiom is that idiom, never another one, so a plain search is enough.
        var mates = table.LevelMates(idiom).ToList();
        foreach (var (column, text) in new[] { ("literal", literal), ("figurative", figurative), ("source", source), ("example", example) })
            foreach (var mate in mates)
                if (text.Contains(mate, StringComparison.Ordinal)) Fail("the " + column + " spells " + mate + ", another idiom of its level");
        foreach (var (column, list) in new[] { ("synonyms", synonyms), ("antonyms", antonyms) })
            foreach (var named in list.Where(mates.Contains))
                Fail("the " + column + " name " + named + ", another idiom of its level");

        return failures > 0 ? null
            : new IdiomEntry(path, lineNo, idiom, literal, figurative, source, example, english, variants, synonyms, antonyms);
    }

    static void CheckLength(string column, string text, int min, int max, Action<string> fail)
    {
        int length = text.EnumerateRunes().Count();
        if (length > max) fail("the " + column + " has " + length + " characters; at most " + max);
        else if (length < min) fail("the " + column + " has " + length + " characters; at least " + min);
    }

    /// <summary>
    /// The idioms of a list field, separated by 、, none the row's own idiom, none twice. A variant is four CJK
    /// characters (the board takes four); a related idiom may be longer (醉翁之意不在酒), and only the table's are kept.
    /// </summary>
    static List<string> List(string column, string field, string idiom, Action<string> fail, bool fourCharacters)
    {
        var result = new List<string>();
        if (field.Length == 0) return result;
        foreach (var raw in field.Split(ListSeparator))
        {
            string item = raw.Trim();
            if (item.Length == 0) fail("the " + column + " have an empty item; idioms are separated by a single 、");
            else if ((fourCharacters ? LevelTableSource.CheckIdiom(item) : CheckIdiomOfAnyLength(item)) is { } bad) fail("the " + column + ": " + bad);
            else if (item == idiom) fail("the " + column + " name the idiom itself");
            else if (result.Contains(item)) fail("the " + column + " name " + item + " twice");
            else result.Add(item);
        }
        return result;
    }

    static string? CheckIdiomOfAnyLength(string item)
    {
        foreach (var rune in item.EnumerateRunes())
            if (!rune.IsBmp || !LevelTableSource.IsCjkIdeograph((char)rune.Value))
                return "idiom \"" + item + "\" contains \"" + rune + "\", which is not a CJK character";
        int length = item.EnumerateRunes().Count();
        return length is >= 3 and <= 12 ? null : "idiom \"" + item + "\" has " + length + " characters; a related idiom has 3 to 12";
    }

    /// <summary>CJK ideographs, CJK symbols and punctuation, and the full-width forms.</summary>
    static bool IsCjk(Rune r) =>
        r.Value is >= 0x3000 and <= 0x303F or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>
    /// Keeps the related idioms that are in the table and makes every link symmetric, at most
    /// <see cref="MaxRelated"/> on each idiom. Each entry's first <see cref="MaxRelated"/> table idioms are its
    /// claims; links claimed from both ends are placed first, then the others, each group in table order of the
    /// claiming entry and in the order written, and a link is kept while both of its idioms have room for it. A
    /// table idiom without an entry of its own still receives the links others make to it.
    /// </summary>
    static Dictionary<string, IdiomEntry> Link(List<IdiomEntry> written, TableIndex table, List<BuildMessage> errors)
    {
        var ordered = written.OrderBy(e => table.Order[e.Idiom]).ToList();
        var synonyms = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var antonyms = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        List<string> Of(Dictionary<string, List<string>> map, string idiom) =>
            map.TryGetValue(idiom, out var list) ? list : map[idiom] = new List<string>();

        Dictionary<string, List<string>> ClaimsOf(Func<IdiomEntry, IReadOnlyList<string>> named) =>
            ordered.ToDictionary(e => e.Idiom, e => named(e).Where(table.Has).Take(MaxRelated).ToList(), StringComparer.Ordinal);
        var synonymClaims = ClaimsOf(e => e.Synonyms);
        var antonymClaims = ClaimsOf(e => e.Antonyms);

        // An idiom one entry calls a synonym and the other an antonym (an entry naming it both ways is caught with its row).
        foreach (var e in ordered)
            foreach (var b in antonymClaims[e.Idiom])
                if (synonymClaims.TryGetValue(b, out var theirs) && theirs.Contains(e.Idiom))
                    errors.Add(new BuildMessage(e.File, e.Line, "the entry of " + e.Idiom + ": " + b + " is named its antonym here but its synonym by the entry of " + b));

        void Place(Dictionary<string, List<string>> map, Dictionary<string, List<string>> claims)
        {
            bool Claims(string a, string b) => claims.TryGetValue(a, out var list) && list.Contains(b);
            var links = ordered.SelectMany(e => claims[e.Idiom].Select(b => (A: e.Idiom, B: b)))
                .OrderBy(l => Claims(l.B, l.A) ? 0 : 1); // stable: table order and written order within each group
            foreach (var (a, b) in links)
            {
                var mine = Of(map, a);
                var theirs = Of(map, b);
                if (!mine.Contains(b) && mine.Count < MaxRelated && theirs.Count < MaxRelated)
                {
                    mine.Add(b);
                    theirs.Add(a);
                }
            }
        }
        Place(synonyms, synonymClaims);
        Place(antonyms, antonymClaims);

        var result = new Dictionary<string, IdiomEntry>(StringComparer.Ordinal);
        foreach (var e in ordered)
            result[e.Idiom] = e with { Synonyms = Of(synonyms, e.Idiom).ToArray(), Antonyms = Of(antonyms, e.Idiom).ToArray() };
        // Idioms linked to without an entry of their own get a bare entry that carries the links back.
        foreach (var idiom in synonyms.Keys.Concat(antonyms.Keys).Distinct().Where(i => !result.ContainsKey(i)))
        {
            var s = Of(synonyms, idiom);
            var a = Of(antonyms, idiom);
            if (s.Count + a.Count == 0) continue;
            result[idiom] = new IdiomEntry("", 0, idiom, "", "", "", "", "", Array.Empty<string>(), s.ToArray(), a.ToArray());
        }
        return result;
    }
}
