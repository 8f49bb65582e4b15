using System.Globalization;
using System.Text;
using Datacfg;

namespace Tessel.ContentBuild.LevelTable;

/// <summary>One row of the level table source: one idiom of one level, with where it was written.</summary>
public sealed record LevelRow(
    string File, int Line,
    uint Grade, string GradeName, uint Difficulty, uint Level,
    string Idiom, string Pinyin, string Meaning)
{
    /// <summary>The characters this idiom adds to its level's pool in the harder mode (chosen by <see cref="Decoys"/>).</summary>
    public string Decoys { get; init; } = "";

    /// <summary>For each character of the idiom, the table's characters that look like it in the font, most alike first
    /// (chosen with the decoys; empty where none looks alike or no font was given).</summary>
    public IReadOnlyList<string> LookAlikes { get; init; } = Array.Empty<string>();
}

/// <summary>The rows read from the level table source and every rule they break.</summary>
public sealed class LevelTableReadResult
{
    internal LevelTableReadResult(IReadOnlyList<string> files, IReadOnlyList<LevelRow> rows, IReadOnlyList<BuildMessage> errors,
                                  IdiomEntryReadResult? entries = null, ReferenceWords? reference = null,
                                  IReadOnlyDictionary<string, uint>? ids = null, LookAlikeSummary? lookAlikes = null,
                                  TraditionalText? traditional = null)
    {
        Ids = ids;
        Traditional = traditional;
        Reference = reference ?? ReferenceWords.None;
        LookAlikes = lookAlikes;
        Files = files;
        Rows = rows;
        Errors = entries is null ? errors : errors.Concat(entries.Errors).ToList();
        Entries = entries?.Entries ?? new Dictionary<string, IdiomEntry>();
    }

    /// <summary>The source files in the order they were read (display paths).</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>Every row whose numbers could be read, in table order.</summary>
    public IReadOnlyList<LevelRow> Rows { get; }

    /// <summary>Broken rules, by file (in reading order) and line.</summary>
    public IReadOnlyList<BuildMessage> Errors { get; }

    /// <summary>The idiom entries by idiom (<see cref="IdiomEntrySource"/>), links resolved.</summary>
    public IReadOnlyDictionary<string, IdiomEntry> Entries { get; }

    /// <summary>The row ids by idiom (<see cref="RowIds"/>), or null when the content numbers its rows in table order.</summary>
    public IReadOnlyDictionary<string, uint>? Ids { get; }

    /// <summary>The reference list of established idioms and word counts (<see cref="ReferenceWords"/>); empty when the
    /// content has none.</summary>
    public ReferenceWords Reference { get; }

    /// <summary>The table's texts in traditional characters, when the content has a conversion dictionary
    /// (<see cref="TraditionalConverter.Folder"/>).</summary>
    public TraditionalText? Traditional { get; }

    /// <summary>What the decoys' look-alike measure found, when a font was given and the table was valid.</summary>
    public LookAlikeSummary? LookAlikes { get; }

    public bool IsValid => Errors.Count == 0;
}

/// <summary>
/// Reads the level table source (<c>levels/*.tsv</c> of the content folder: UTF-8, tab-separated, files
/// in ordinal name order concatenated into one table) and checks every rule the game relies on, with the idioms'
/// entries of <c>levels/entries/</c> (<see cref="IdiomEntrySource"/>).
/// </summary>
public static class LevelTableSource
{
    public const string Header = "grade\tgrade_name\tdifficulty\tlevel\tidiom\tpinyin\tmeaning";
    static readonly string[] Columns = Header.Split('\t');
    const int ColumnGrade = 0, ColumnGradeName = 1, ColumnDifficulty = 2, ColumnLevel = 3, ColumnIdiom = 4, ColumnPinyin = 5, ColumnMeaning = 6;

    /// <summary>Reads <c>&lt;contentDir&gt;/levels/*.tsv</c> and checks it against <paramref name="rules"/>.</summary>
    public static LevelTableReadResult Read(string contentDir, LevelTableRules rules = LevelTableRules.Content)
    {
        string root = Path.GetFullPath(contentDir);
        string levels = Path.Combine(root, "levels");
        string shown = ContentPaths.Display(root, levels);
        var files = Directory.Exists(levels)
            ? Directory.GetFiles(levels, "*.tsv").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList()
            : new List<string>();
        if (files.Count == 0)
            return new LevelTableReadResult(Array.Empty<string>(), Array.Empty<LevelRow>(),
                new[] { new BuildMessage(shown, 0, "no level table: the folder holds no .tsv file") });

        var sources = new List<(string, byte[])>();
        foreach (var f in files) sources.Add((ContentPaths.Display(root, f), File.ReadAllBytes(f)));
        var referenceErrors = new List<BuildMessage>();
        var reference = rules == LevelTableRules.Content ? ReferenceWords.Read(root, referenceErrors) : ReferenceWords.None;
        var table = Parse(sources, rules, reference, rules == LevelTableRules.Content ? ContentFont(root) : null);
        var entries = IdiomEntrySource.Read(root, files, table.Rows);
        if (rules != LevelTableRules.Content) return new LevelTableReadResult(table.Files, table.Rows, table.Errors, entries);
        referenceErrors.AddRange(ContentRules.CheckReference(table.Rows, entries.Entries, reference));
        referenceErrors.AddRange(GlossCheck.Check(table.Rows, entries.Entries, GlossCheck.Read(root, referenceErrors)));
        var ids = RowIds.Read(root, referenceErrors);
        if (ids is not null) referenceErrors.AddRange(RowIds.CheckRows(table.Rows, ids));
        var converter = TraditionalConverter.Read(root, referenceErrors);
        var traditional = converter is null ? null : TraditionalText.Read(root, converter, table.Rows, referenceErrors, entries.Entries.Values);
        return new LevelTableReadResult(table.Files, table.Rows, table.Errors.Concat(referenceErrors).ToList(), entries, reference, ids,
                                        table.LookAlikes, traditional);
    }

    /// <summary>The content's font (the one .ttf of content/font), for the decoys' look-alikes; null where there is
    /// none or it cannot be read (the content build reports that).</summary>
    static Engine.Text.Font? ContentFont(string root)
    {
        string fonts = Path.Combine(root, "font");
        var ttf = Directory.Exists(fonts)
            ? Directory.GetFiles(fonts, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (ttf is null) return null;
        try { return Engine.Text.Font.FromFile(ttf); }
        catch (Exception e) when (e is IOException or InvalidDataException) { return null; }
    }

    /// <summary>Parses and checks the given files, in the order given, as one table; the harder mode's decoys spell
    /// no idiom of <paramref name="reference"/> either, and take characters that look alike in <paramref name="font"/>
    /// where one is given.</summary>
    public static LevelTableReadResult Parse(IEnumerable<(string DisplayPath, byte[] Bytes)> files,
                                             LevelTableRules rules = LevelTableRules.Content, ReferenceWords? reference = null,
                                             Engine.Text.Font? font = null)
    {
        var errors = new List<(int FileIndex, BuildMessage Message)>();
        var rows = new List<LevelRow>();
        var fileNames = new List<string>();

        foreach (var (path, bytes) in files)
        {
            int fileIndex = fileNames.Count;
            fileNames.Add(path);
            void Error(int line, string text) => errors.Add((fileIndex, new BuildMessage(path, line, text)));

            if (TableText.Decode(bytes) is not { } text)
            {
                Error(0, "the file is not valid UTF-8");
                continue;
            }

            bool headerSeen = false;
            foreach (var (lineNo, line) in TableText.Lines(text))
            {
                if (!headerSeen)
                {
                    headerSeen = true;
                    if (line.Trim() == Header) continue;
                    Error(lineNo, "the file must start with the header line \"" + Header.Replace("\t", "<TAB>") + "\"");
                    // A data row in the header's place is still read, so its level is not reported short.
                    if (line.Split('\t').Length != Columns.Length) continue;
                }

                rows.Add(ParseRow(path, lineNo, line, Error));
            }
            if (!headerSeen) Error(0, "the file has no header line \"" + Header.Replace("\t", "<TAB>") + "\"");
        }

        var fileIndexOf = fileNames.Select((f, i) => (f, i)).ToDictionary(p => p.f, p => p.i);
        foreach (var m in CheckStructure(rows)) errors.Add((fileIndexOf[m.File!], m));
        if (rules == LevelTableRules.Content)
            foreach (var m in ContentRules.Check(rows)) errors.Add((fileIndexOf[m.File!], m));
        IReadOnlyList<LevelRow> placed = rows.Where(IsPlaced).ToList();
        // The harder mode's decoys are chosen for a table that keeps every rule of its content.
        LookAlikeSummary? summary = null;
        if (rules == LevelTableRules.Content && errors.Count == 0 && placed.Count > 0)
        {
            var found = new List<BuildMessage>();
            var established = (reference ?? ReferenceWords.None).Idioms;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var chars = placed.SelectMany(r => r.Idiom).Distinct().ToList();
            var lookAlikes = font is null ? new Dictionary<char, string>() : new Fonts.GlyphLikeness(font).LookAlikes(chars);
            var measured = clock.Elapsed;
            placed = Decoys.Choose(placed, lookAlikes, found, established);
            if (font is not null)
                summary = new LookAlikeSummary(chars.Count, lookAlikes.Count,
                    placed.Count(r => r.Decoys.Length > 0 && r.LookAlikes.Any(l => l.Contains(r.Decoys[0]))), placed.Count, measured);
            if (found.Count == 0) found.AddRange(Decoys.Check(placed, established));
            foreach (var m in found) errors.Add((fileIndexOf[m.File!], m));
        }
        if (rows.Count == 0 && errors.Count == 0)
            errors.Add((0, new BuildMessage(fileNames.Count > 0 ? fileNames[0] : null, 0, "the level table has no rows")));

        var ordered = errors.Select((e, order) => (e, order))
            .OrderBy(x => x.e.FileIndex).ThenBy(x => x.e.Message.Line).ThenBy(x => x.order)
            .Select(x => x.e.Message).ToList();
        return new LevelTableReadResult(fileNames, placed, ordered, lookAlikes: summary);
    }

    /// <summary>Encodes rows as the level table: Id is the idiom's id from <paramref name="ids"/> (<see cref="RowIds"/>),
    /// else the row number from 1 (after the highest of <paramref name="ids"/>), <c>Dict</c> stays empty; each row carries
    /// its idiom's entry from <paramref name="entries"/> where one is written, its spoken reading where it differs, and
    /// its grade's number in its tab by <paramref name="reference"/>'s word counts (<see cref="GradeNumbers"/>); with
    /// <paramref name="traditional"/>, every Chinese text in traditional characters too, and the table's characters
    /// shown alone in <c>HantChars</c>.</summary>
    public static levelConfig ToConfig(IReadOnlyList<LevelRow> rows, IReadOnlyDictionary<string, IdiomEntry>? entries = null,
                                       IReadOnlyDictionary<string, uint>? ids = null, ReferenceWords? reference = null,
                                       TraditionalText? traditional = null)
    {
        var table = new levelConfig();
        var numbers = GradeNumbers(rows, reference);
        uint id = ids is { Count: > 0 } ? ids.Values.Max() : 0;
        foreach (var r in rows)
        {
            level row;
            table.List.Add(row = new level
            {
                Id = ids is not null && ids.TryGetValue(r.Idiom, out uint kept) ? kept : ++id,
                GradeId = r.Grade,
                GradeName = r.GradeName,
                BattleId = r.Level,
                Idiom = r.Idiom,
                Mean = r.Meaning,
                Pinyin = r.Pinyin,
                Difficulty = r.Difficulty,
                Decoys = r.Decoys,
                LookAlikes = { r.LookAlikes },
                GradeNumber = numbers.GetValueOrDefault(r.Grade),
                SpokenPinyin = SpokenTone.Of(r.Idiom, r.Pinyin),
            });
            var e = entries is not null && entries.TryGetValue(r.Idiom, out var written) ? written : null;
            if (e is not null)
            {
                row.Literal = e.Literal;
                row.Figurative = e.Figurative;
                row.Source = e.Source;
                row.Example = e.Example;
                row.English = e.English;
                row.Variants.Add(e.Variants);
                row.Synonyms.Add(e.Synonyms);
                row.Antonyms.Add(e.Antonyms);
            }
            if (traditional is null) continue;
            row.IdiomHant = traditional.Idiom(r.Idiom);
            row.MeanHant = traditional.Text(r.Meaning);
            row.GradeNameHant = traditional.Text(r.GradeName);
            if (e is null) continue;
            row.LiteralHant = traditional.Text(e.Literal);
            row.FigurativeHant = traditional.Text(e.Figurative);
            row.SourceHant = traditional.Text(e.Source);
            row.ExampleHant = traditional.Text(e.Example);
            row.VariantsHant.Add(e.Variants.Select(traditional.Text));
            row.SynonymsHant.Add(e.Synonyms.Select(traditional.Idiom));
            row.AntonymsHant.Add(e.Antonyms.Select(traditional.Idiom));
        }
        if (traditional is not null)
            foreach (var c in rows.SelectMany(r => r.Idiom.EnumerateRunes().Concat(r.Decoys.EnumerateRunes())).Distinct())
                if (traditional.Character(c.ToString()) is var t && t != c.ToString() && Rune.TryGetRuneAt(t, 0, out var tr) && t.Length == tr.Utf16SequenceLength)
                    table.HantChars[(uint)c.Value] = (uint)tr.Value;
        return table;
    }

    /// <summary>
    /// Each grade's number within its tab (its difficulty), from 1: a tab lists its grades from the commonest idioms to
    /// the rarest, by <see cref="Commonness"/> over <paramref name="reference"/>'s word counts, equal scores (and every
    /// grade when no reference is given) in table order.
    /// </summary>
    public static Dictionary<uint, uint> GradeNumbers(IReadOnlyList<LevelRow> rows, ReferenceWords? reference = null)
    {
        reference ??= ReferenceWords.None;
        var numbers = new Dictionary<uint, uint>();
        foreach (var tab in rows.GroupBy(r => r.Grade).GroupBy(g => g.First().Difficulty))
        {
            uint n = 0;
            foreach (var grade in tab.OrderByDescending(g => Commonness(g.Select(r => r.Idiom), reference)).ThenBy(g => g.Key))
                numbers[grade.Key] = ++n;
        }
        return numbers;
    }

    /// <summary>
    /// How common a set of idioms is: the mean over them of ln(1 + usage count), 0 for none. The logarithm keeps one
    /// very common idiom from outweighing the rest (counts run from 4 to tens of thousands), and the mean, unlike the
    /// median, counts every idiom and seldom ties between grades whose counts cluster. A word the list lacks counts 0:
    /// the list leaves out words counted 3 or less, so it is rarer than any listed.
    /// </summary>
    public static double Commonness(IEnumerable<string> idioms, ReferenceWords reference)
    {
        double sum = 0;
        int n = 0;
        foreach (var idiom in idioms)
        {
            sum += Math.Log(1 + reference.Count(idiom));
            n++;
        }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>A CJK unified or compatibility ideograph of the basic plane (one UTF-16 unit).</summary>
    public static bool IsCjkIdeograph(char c) =>
        c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF' or >= '\uF900' and <= '\uFAFF';

    /// <summary>Null when <paramref name="idiom"/> is exactly an idiom's length of CJK characters, otherwise what is wrong.</summary>
    public static string? CheckIdiom(string idiom)
    {
        int length = 0;
        foreach (var rune in idiom.EnumerateRunes())
        {
            length++;
            if (!rune.IsBmp || !IsCjkIdeograph((char)rune.Value))
                return "idiom \"" + idiom + "\" contains \"" + rune + "\" (U+" + rune.Value.ToString("X4") + "), which is not a CJK character";
        }
        return length == LevelRules.IdiomLength ? null
            : "idiom \"" + idiom + "\" has " + length + " characters; an idiom is exactly " + LevelRules.IdiomLength + " CJK characters";
    }

    /// <summary>
    /// Reads one row. A number that cannot be read is kept as 0: a row without grade or level cannot be
    /// placed and is left out of the structural checks; the rest of its fields are still checked.
    /// </summary>
    static LevelRow ParseRow(string path, int lineNo, string line, Action<int, string> error)
    {
        string[] fields = line.Split('\t');
        if (fields.Length != Columns.Length)
        {
            error(lineNo, "the row has " + fields.Length + " field" + (fields.Length == 1 ? "" : "s") + "; a row needs "
                          + Columns.Length + " (" + string.Join(", ", Columns) + ") separated by tabs");
            // Place it by its leading numbers when they read, so that its level is not reported short as well.
            uint Quiet(int column) =>
                fields.Length > column && uint.TryParse(fields[column].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out uint v) ? v : 0;
            return new LevelRow(path, lineNo, Quiet(ColumnGrade), "", 0, Quiet(ColumnLevel),
                                fields.Length > ColumnIdiom ? fields[ColumnIdiom].Trim() : "", "", "");
        }
        for (int c = 0; c < fields.Length; c++) fields[c] = fields[c].Trim();

        for (int c = 0; c < fields.Length; c++)
            if (fields[c].Length == 0) error(lineNo, "the " + Columns[c] + " field is empty");

        uint Number(int column)
        {
            string s = fields[column];
            if (s.Length == 0) return 0;
            if (uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out uint v) && v >= 1) return v;
            error(lineNo, Columns[column] + " \"" + s + "\" is not a whole number from 1");
            return 0;
        }
        uint grade = Number(ColumnGrade);
        uint difficulty = Number(ColumnDifficulty);
        uint level = Number(ColumnLevel);

        string idiom = fields[ColumnIdiom];
        if (idiom.Length > 0 && CheckIdiom(idiom) is { } problem) error(lineNo, problem);

        return new LevelRow(path, lineNo, grade, fields[ColumnGradeName], difficulty, level,
                            idiom, fields[ColumnPinyin], fields[ColumnMeaning]);
    }

    internal static bool IsPlaced(LevelRow row) => row.Grade > 0 && row.Level > 0;

    static IEnumerable<BuildMessage> CheckStructure(IReadOnlyList<LevelRow> rows)
    {
        var gradeFirstRow = new Dictionary<uint, LevelRow>();
        var lastLevelOfGrade = new Dictionary<uint, uint>();
        var levels = new Dictionary<(uint Grade, uint Level), List<LevelRow>>();
        var levelOrder = new List<(uint, uint)>();
        // Levels whose size says nothing: split levels, and the levels around a row that could not be placed.
        var uncertain = new HashSet<(uint, uint)>();
        var reported = new HashSet<(uint Grade, string What)>();
        uint currentGrade = 0, currentLevel = 0;
        bool afterUnplaced = false;

        foreach (var row in rows)
        {
            if (!IsPlaced(row))
            {
                if (currentGrade != 0) uncertain.Add((currentGrade, currentLevel));
                afterUnplaced = true;
                continue;
            }
            BuildMessage At(string text) => new(row.File, row.Line, text);

            if (row.Grade != currentGrade)
            {
                if (gradeFirstRow.ContainsKey(row.Grade))
                    yield return At("grade " + row.Grade + " appears again after grade " + currentGrade
                                    + "; the rows of a grade stand together");
                else if (currentGrade == 0 && row.Grade != LevelRules.FirstNumber)
                    yield return At("the table starts with grade " + row.Grade + "; the first grade is " + LevelRules.FirstNumber);
                else if (currentGrade != 0 && !LevelRules.IsNext(currentGrade, row.Grade))
                    yield return At("grade " + row.Grade + " follows grade " + currentGrade
                                    + "; grade numbers run 1, 2, 3 ... without gaps");
                currentGrade = row.Grade;
                currentLevel = lastLevelOfGrade.GetValueOrDefault(row.Grade);
            }

            if (!gradeFirstRow.TryGetValue(row.Grade, out var first))
            {
                gradeFirstRow[row.Grade] = row;
            }
            else
            {
                // Each differing name or difficulty is reported once per grade, at its first row.
                if (row.GradeName.Length > 0 && first.GradeName.Length > 0 && row.GradeName != first.GradeName
                    && reported.Add((row.Grade, "name " + row.GradeName)))
                    yield return At("grade " + row.Grade + " is named \"" + row.GradeName + "\" here but \"" + first.GradeName
                                    + "\" at " + Where(row, first) + "; all rows of a grade carry one name");
                if (row.Difficulty != 0 && first.Difficulty != 0 && row.Difficulty != first.Difficulty
                    && reported.Add((row.Grade, "difficulty " + row.Difficulty)))
                    yield return At("grade " + row.Grade + " has difficulty " + row.Difficulty + " here but " + first.Difficulty
                                    + " at " + Where(row, first) + "; all rows of a grade carry one difficulty");
            }

            var key = (row.Grade, row.Level);
            if (row.Level != currentLevel)
            {
                if (levels.ContainsKey(key))
                {
                    uncertain.Add(key);
                    yield return At("level " + row.Level + " of grade " + row.Grade + " appears again after level " + currentLevel
                                    + "; the rows of a level stand together");
                }
                else if (currentLevel == 0 && row.Level != LevelRules.FirstNumber)
                    yield return At("grade " + row.Grade + " starts with level " + row.Level + "; the first level is " + LevelRules.FirstNumber);
                else if (currentLevel != 0 && !LevelRules.IsNext(currentLevel, row.Level))
                    yield return At("level " + row.Level + " of grade " + row.Grade + " follows level " + currentLevel
                                    + "; level numbers run 1, 2, 3 ... without gaps within a grade");
                currentLevel = row.Level;
                lastLevelOfGrade[row.Grade] = row.Level;
            }
            if (afterUnplaced)
            {
                uncertain.Add(key);
                afterUnplaced = false;
            }

            if (!levels.TryGetValue(key, out var members))
            {
                levels[key] = members = new List<LevelRow>();
                levelOrder.Add(key);
            }
            var twin = row.Idiom.Length == 0 ? null : members.FirstOrDefault(m => m.Idiom == row.Idiom);
            if (twin is not null)
                yield return At("idiom \"" + row.Idiom + "\" appears twice in level " + row.Level + " of grade " + row.Grade
                                + " (first at " + Where(row, twin) + ")");
            members.Add(row);
        }

        foreach (var key in levelOrder)
        {
            var members = levels[key];
            if (!uncertain.Contains(key) && !LevelRules.IsLevelSize(members.Count))
                yield return new BuildMessage(members[0].File, members[0].Line,
                    "level " + key.Item2 + " of grade " + key.Item1 + " has " + members.Count + " idiom"
                    + (members.Count == 1 ? "" : "s") + "; a level needs " + LevelRules.LevelSizesText);
        }
    }

    static string Where(LevelRow here, LevelRow other) =>
        other.File == here.File ? "line " + other.Line : other.File + ":" + other.Line;
}
