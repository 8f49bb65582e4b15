using System.Text;

namespace Tessel.ContentBuild.LevelTable;

/// <summary>
/// Simplified to traditional characters by a conversion dictionary of plain-text files (<c>key TAB value [value …]</c>,
/// <c>#</c> lines comments) in two stages, each a pair of phrases and single characters: the standard conversion
/// (<see cref="PhrasesFile"/>, <see cref="CharactersFile"/>), then the forms in use in Taiwan's and Hong Kong's
/// schools where the standard writes an older one (爲 → 為, 衆 → 眾, 着 → 著, 喫 → 吃; <see cref="VariantPhrasesFile"/>,
/// <see cref="VariantsFile"/>). In each stage, at each position the longest phrase that starts there is taken; else
/// the character's first form; else the character as it is. So one simplified character that stands for several
/// traditional ones takes the one its phrase calls for (一发千钧 → 一髮千鈞, 发愤图强 → 發憤圖強).
/// </summary>
public sealed class TraditionalConverter
{
    /// <summary>The dictionary's folder under the content folder, and its files.</summary>
    public static readonly string Folder = Path.Combine("levels", "reference", "opencc");
    public const string PhrasesFile = "STPhrases.txt", CharactersFile = "STCharacters.txt";
    public const string VariantPhrasesFile = "TWVariantsPhrases.txt", VariantsFile = "TWVariants.txt";

    /// <summary>One stage: phrases (first form) and characters (all forms, the first the default).</summary>
    sealed record Stage(Dictionary<string, string> Phrases, Dictionary<string, string[]> Characters)
    {
        public readonly int LongestPhrase = Phrases.Count == 0 ? 0 : Phrases.Keys.Max(k => k.Length);

        public IReadOnlyList<string> FormsOf(string character) =>
            Characters.TryGetValue(character, out var forms) ? forms : new[] { character };
    }

    readonly Stage[] stages;
    // Phrases given in their final form (the table's idioms as their rows write them), matched before any stage.
    readonly Stage fixedPhrases;

    TraditionalConverter(Stage[] stages, Stage fixedPhrases)
    {
        this.stages = stages;
        this.fixedPhrases = fixedPhrases;
    }

    /// <summary>Reads the dictionary of <paramref name="contentDir"/>; null (and nothing reported) where the content has
    /// no such folder, null with the problems in <paramref name="errors"/> where a file is missing or malformed.</summary>
    public static TraditionalConverter? Read(string contentDir, List<BuildMessage> errors)
    {
        string root = Path.GetFullPath(contentDir);
        string folder = Path.Combine(root, Folder);
        if (!Directory.Exists(folder)) return null;
        var texts = new List<(string Text, string Shown)>();
        foreach (var name in new[] { PhrasesFile, CharactersFile, VariantPhrasesFile, VariantsFile })
        {
            string path = Path.Combine(folder, name);
            string shown = ContentPaths.Display(root, path);
            if (!File.Exists(path))
            {
                errors.Add(new BuildMessage(ContentPaths.Display(root, folder), 0, "the conversion dictionary has no " + name));
                continue;
            }
            if (TableText.Decode(File.ReadAllBytes(path)) is { } text) texts.Add((text, shown));
            else errors.Add(new BuildMessage(shown, 0, "the file is not valid UTF-8"));
        }
        if (texts.Count < 4) return null;
        int before = errors.Count;
        var result = Parse(texts, errors);
        return errors.Count > before ? null : result;
    }

    /// <summary>A converter from the texts of its files (each with the path shown in messages), a phrases file and a
    /// characters file for each stage, in order.</summary>
    public static TraditionalConverter Parse(IReadOnlyList<(string Text, string Shown)> files, List<BuildMessage> errors)
    {
        var stages = new List<Stage>();
        for (int f = 0; f + 1 < files.Count; f += 2)
        {
            var phrases = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, forms) in Entries(files[f].Text, files[f].Shown, errors))
                phrases[key] = forms[0];
            var characters = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var (key, forms) in Entries(files[f + 1].Text, files[f + 1].Shown, errors))
            {
                if (key.EnumerateRunes().Count() != 1)
                    errors.Add(new BuildMessage(files[f + 1].Shown, 0, "\"" + key + "\" is not one character"));
                else characters[key] = forms;
            }
            stages.Add(new Stage(phrases, characters));
        }
        return new TraditionalConverter(stages.ToArray(), new Stage(new(StringComparer.Ordinal), new(StringComparer.Ordinal)));
    }

    static IEnumerable<(string Key, string[] Forms)> Entries(string text, string shown, List<BuildMessage> errors)
    {
        foreach (var (line, row) in TableText.Lines(text))
        {
            var fields = row.Split('\t');
            var forms = fields.Length == 2 ? fields[1].Split(' ', StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();
            if (fields[0].Length == 0 || forms.Length == 0)
            {
                errors.Add(new BuildMessage(shown, line, "a line is a key, a tab and its forms separated by spaces"));
                continue;
            }
            yield return (fields[0], forms);
        }
    }

    /// <summary>This converter with <paramref name="finalForms"/> (simplified → traditional, as shown) matched before the
    /// dictionary: the table's idioms in the forms their rows give them, so a text that quotes an idiom writes it as its
    /// row does.</summary>
    public TraditionalConverter With(IEnumerable<KeyValuePair<string, string>> finalForms)
    {
        var merged = new Dictionary<string, string>(fixedPhrases.Phrases, StringComparer.Ordinal);
        foreach (var (key, value) in finalForms) merged[key] = value;
        return new TraditionalConverter(stages, new Stage(merged, fixedPhrases.Characters));
    }

    /// <summary>The traditional form of <paramref name="simplified"/>.</summary>
    public string Convert(string simplified)
    {
        if (simplified.Length == 0) return simplified;
        var result = new StringBuilder(simplified.Length);
        // The fixed phrases are final; what lies between them goes through the stages.
        var text = simplified.AsSpan();
        var fixedLookup = fixedPhrases.Phrases.GetAlternateLookup<ReadOnlySpan<char>>();
        int from = 0, i = 0;
        while (i < text.Length)
        {
            int length = LongestMatch(fixedLookup, fixedPhrases.LongestPhrase, text, i, out var final);
            if (length == 0) { i++; continue; }
            result.Append(Stages(text[from..i]));
            result.Append(final);
            i += length;
            from = i;
        }
        result.Append(Stages(text[from..]));
        return result.ToString();
    }

    string Stages(ReadOnlySpan<char> text)
    {
        string s = text.ToString();
        foreach (var stage in stages) s = Convert(stage, s);
        return s;
    }

    static string Convert(Stage stage, string simplified)
    {
        if (simplified.Length == 0) return simplified;
        var lookup = stage.Phrases.GetAlternateLookup<ReadOnlySpan<char>>();
        var chars = stage.Characters.GetAlternateLookup<ReadOnlySpan<char>>();
        var result = new StringBuilder(simplified.Length);
        var text = simplified.AsSpan();
        int i = 0;
        while (i < text.Length)
        {
            int length = LongestMatch(lookup, stage.LongestPhrase, text, i, out var phrase);
            if (length > 0)
            {
                result.Append(phrase);
                i += length;
                continue;
            }
            int width = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            var one = text.Slice(i, width);
            if (chars.TryGetValue(one, out var forms)) result.Append(forms[0]);
            else result.Append(one);
            i += width;
        }
        return result.ToString();
    }

    // The length of the longest phrase of at least two characters at text[i..] (0 where none), and its form.
    static int LongestMatch(Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookup, int longest,
                            ReadOnlySpan<char> text, int i, out string form)
    {
        for (int length = Math.Min(longest, text.Length - i); length >= 2; length--)
            if (lookup.TryGetValue(text.Slice(i, length), out var found))
            {
                form = found;
                return length;
            }
        form = "";
        return 0;
    }

    /// <summary>The character's traditional forms: its default (<see cref="Character"/>) first, then every form a stage
    /// gives it or one of its forms, itself included.</summary>
    public IReadOnlyList<string> FormsOf(string character)
    {
        var all = new List<string> { Character(character) };
        var forms = new List<string> { character };
        foreach (var stage in stages) forms = forms.Concat(forms.SelectMany(stage.FormsOf)).ToList();
        foreach (var f in forms) if (!all.Contains(f)) all.Add(f);
        return all;
    }

    /// <summary>The character shown alone: its default form through every stage.</summary>
    public string Character(string character) => Stages(character);
}

/// <summary>One row of the overrides (an idiom, <see cref="Idiom"/>) or of the phrases (a phrase of the other texts, in
/// <see cref="Idiom"/> too): its traditional form where the dictionary writes it wrongly, and why.</summary>
public sealed record TraditionalOverride(string File, int Line, string Idiom, string Traditional, string Reason);

/// <summary>
/// The traditional forms of the table's texts: each idiom as the dictionary converts it, or as
/// <c>levels/traditional/overrides.tsv</c> writes it (<c>idiom TAB traditional TAB reason</c>, under that header), and
/// every other text converted with the idioms in their rows' forms. An override must name an idiom of the table, be four
/// CJK characters that the dictionary would not give, and write each character as one of the forms the character
/// dictionary gives the idiom's own character there (or as itself).
/// </summary>
public sealed class TraditionalText
{
    public static readonly string OverridesPath = Path.Combine("levels", "traditional", "overrides.tsv");
    public const string OverridesHeader = "idiom\ttraditional\treason";
    /// <summary>Phrases of the other texts that the dictionary writes wrongly (a name, a phrase cut in the wrong place:
    /// 舌头发燥 is not 舌頭髮燥), each given its form; checked as the overrides are, except that a phrase is any run
    /// of two characters or more of the content's texts.</summary>
    public static readonly string PhrasesPath = Path.Combine("levels", "traditional", "phrases.tsv");
    public const string PhrasesHeader = "phrase\ttraditional\treason";

    readonly TraditionalConverter text;
    readonly Dictionary<string, string> idioms;

    TraditionalText(TraditionalConverter text, Dictionary<string, string> idioms)
    {
        this.text = text;
        this.idioms = idioms;
    }

    /// <summary>The overrides in force, by idiom.</summary>
    public IReadOnlyDictionary<string, TraditionalOverride> Overrides { get; private init; } = new Dictionary<string, TraditionalOverride>();

    /// <summary>The idiom's traditional form (its row's).</summary>
    public string Idiom(string idiom) => idioms.TryGetValue(idiom, out var t) ? t : text.Convert(idiom);

    /// <summary>Any other text in traditional characters, idioms of the table in their rows' forms.</summary>
    public string Text(string simplified) => text.Convert(simplified);

    /// <summary>A character shown alone (a decoy), by the character dictionary's first form.</summary>
    public string Character(string character) => text.Character(character);

    /// <summary>Every traditional text the game may show for <paramref name="rows"/> and their
    /// <paramref name="entries"/>: what it is, where its simplified text is written, and the text.</summary>
    public IEnumerable<(string File, int Line, string What, string Text)> Texts(IEnumerable<LevelRow> rows,
                                                                                IReadOnlyDictionary<string, IdiomEntry> entries)
    {
        foreach (var r in rows)
        {
            yield return (r.File, r.Line, "the traditional grade name of grade " + r.Grade, Text(r.GradeName));
            yield return (r.File, r.Line, "the traditional form of " + r.Idiom, Idiom(r.Idiom));
            yield return (r.File, r.Line, "the traditional meaning of " + r.Idiom, Text(r.Meaning));
            foreach (var c in r.Decoys.EnumerateRunes())
                yield return (r.File, r.Line, "the traditional form of the decoy " + c + " of " + r.Idiom, Character(c.ToString()));
        }
        foreach (var e in entries.Values)
            foreach (var text in new[] { e.Literal, e.Figurative, e.Source, e.Example }.Concat(e.Variants).Concat(e.Synonyms).Concat(e.Antonyms))
                yield return (e.File, e.Line, "the traditional entry of " + e.Idiom, Text(text));
    }

    /// <summary>Reads the overrides and phrases of <paramref name="contentDir"/> (optional files) against <paramref name="rows"/>
    /// and the texts of their <paramref name="entries"/>.</summary>
    public static TraditionalText Read(string contentDir, TraditionalConverter converter, IReadOnlyList<LevelRow> rows,
                                       List<BuildMessage> errors, IEnumerable<IdiomEntry>? entries = null)
    {
        string root = Path.GetFullPath(contentDir);
        IEnumerable<(string, byte[])> FileAt(string relative)
        {
            string path = Path.Combine(root, relative);
            return File.Exists(path) ? new[] { (ContentPaths.Display(root, path), File.ReadAllBytes(path)) } : Array.Empty<(string, byte[])>();
        }
        // A phrase may correct the Chinese interface's table as well as the level table's texts.
        var interfaceTexts = new List<string>();
        string strings = Path.Combine(root, Interface.StringTables.Folder, "zh.tsv");
        if (File.Exists(strings) && Interface.StringTables.Parse(File.ReadAllBytes(strings), strings, new List<BuildMessage>()) is { } table)
            interfaceTexts.AddRange(table.Values.Select(e => e.Text));
        return Make(converter, rows, FileAt(OverridesPath), errors, FileAt(PhrasesPath),
                    (entries?.SelectMany(e => e.Texts()) ?? Array.Empty<string>()).Concat(interfaceTexts));
    }

    /// <summary>The traditional texts of <paramref name="rows"/> with the overrides of <paramref name="overrideFiles"/>
    /// (zero or one file), each broken rule in <paramref name="errors"/>.</summary>
    public static TraditionalText Make(TraditionalConverter converter, IReadOnlyList<LevelRow> rows,
                                       IEnumerable<(string Shown, byte[] Bytes)> overrideFiles, List<BuildMessage> errors,
                                       IEnumerable<(string Shown, byte[] Bytes)>? phraseFiles = null, IEnumerable<string>? texts = null)
    {
        var table = new HashSet<string>(rows.Select(r => r.Idiom), StringComparer.Ordinal);
        var overrides = Checked(converter, overrideFiles, OverridesHeader, "idiom", errors, (o, fail) =>
        {
            if (!table.Contains(o.Idiom)) { fail("idiom " + o.Idiom + " is not in the level table"); return false; }
            if (LevelTableSource.CheckIdiom(o.Traditional) is { } problem) { fail("the traditional form: " + problem); return false; }
            if (converter.Convert(o.Idiom) != o.Traditional) return true;
            fail("the dictionary converts " + o.Idiom + " to " + o.Traditional + " already; the override is not needed");
            return false;
        });
        // A phrase is written wrongly where the dictionary converts a text that holds it: it must occur in one, and the
        // dictionary must write it otherwise in one at least.
        var allTexts = rows.SelectMany(r => new[] { r.Meaning, r.GradeName }).Concat(texts ?? Array.Empty<string>()).ToList();
        var phrases = Checked(converter, phraseFiles ?? Array.Empty<(string, byte[])>(), PhrasesHeader, "phrase", errors, (o, fail) =>
        {
            if (o.Idiom.Length < 2 || o.Traditional.Length != o.Idiom.Length)
            {
                fail("a phrase and its form are two characters or more, as many of each");
                return false;
            }
            bool occurs = false;
            foreach (var text in allTexts)
            {
                int at = text.IndexOf(o.Idiom, StringComparison.Ordinal);
                if (at < 0) continue;
                occurs = true;
                string converted = converter.Convert(text);
                if (converted.Length != text.Length || converted.Substring(at, o.Idiom.Length) != o.Traditional) return true;
            }
            fail(occurs ? "the dictionary writes " + o.Idiom + " as " + o.Traditional + " already wherever it occurs; the row is not needed"
                        : "phrase " + o.Idiom + " occurs in no text of the level table, its entries or the Chinese interface");
            return false;
        });
        var idioms = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var idiom in table)
            idioms[idiom] = overrides.TryGetValue(idiom, out var o) ? o.Traditional : converter.Convert(idiom);
        // The phrases first, so that an idiom of the table keeps its row's form where both would match.
        var fixedForms = phrases.ToDictionary(p => p.Key, p => p.Value.Traditional, StringComparer.Ordinal);
        foreach (var (idiom, form) in idioms) fixedForms[idiom] = form;
        return new TraditionalText(converter.With(fixedForms), idioms) { Overrides = overrides, Phrases = phrases };
    }

    /// <summary>The phrases in force, by their simplified text.</summary>
    public IReadOnlyDictionary<string, TraditionalOverride> Phrases { get; private init; } = new Dictionary<string, TraditionalOverride>();

    // The rows of override files that keep every rule: <paramref name="fits"/>'s own, then that the form differs from
    // the dictionary's and writes each character as a form of the simplified one (or as itself).
    static Dictionary<string, TraditionalOverride> Checked(TraditionalConverter converter, IEnumerable<(string Shown, byte[] Bytes)> files,
        string header, string what, List<BuildMessage> errors, Func<TraditionalOverride, Action<string>, bool> fits)
    {
        var result = new Dictionary<string, TraditionalOverride>(StringComparer.Ordinal);
        foreach (var (shown, bytes) in files)
            foreach (var o in ParseOverrides(shown, bytes, header, errors))
            {
                void Fail(string text) => errors.Add(new BuildMessage(o.File, o.Line, text));
                if (result.TryGetValue(o.Idiom, out var first)) { Fail(what + " " + o.Idiom + " is overridden already at line " + first.Line); continue; }
                if (!fits(o, Fail)) continue;
                var simple = o.Idiom.EnumerateRunes().Select(r => r.ToString()).ToArray();
                var written = o.Traditional.EnumerateRunes().Select(r => r.ToString()).ToArray();
                bool ok = simple.Length == written.Length;
                if (!ok) Fail("the form has " + written.Length + " characters for " + simple.Length);
                for (int k = 0; k < simple.Length && ok; k++)
                {
                    var forms = converter.FormsOf(simple[k]);
                    if (forms.Contains(written[k])) continue;
                    Fail("'" + written[k] + "' is not a traditional form of '" + simple[k] + "' (the dictionary gives " + string.Join(" ", forms) + ")");
                    ok = false;
                }
                if (ok) result[o.Idiom] = o;
            }
        return result;
    }

    static IEnumerable<TraditionalOverride> ParseOverrides(string shown, byte[] bytes, string header, List<BuildMessage> errors)
    {
        if (TableText.Decode(bytes) is not { } text)
        {
            errors.Add(new BuildMessage(shown, 0, "the file is not valid UTF-8"));
            yield break;
        }
        bool headerSeen = false;
        foreach (var (line, row) in TableText.Lines(text))
        {
            if (!headerSeen)
            {
                headerSeen = true;
                if (row.Trim() == header) continue;
                errors.Add(new BuildMessage(shown, line, "the file must start with the header line \"" + header.Replace("\t", "<TAB>") + "\""));
            }
            var fields = row.Split('\t').Select(f => f.Trim()).ToArray();
            if (fields.Length != 3 || fields.Any(f => f.Length == 0))
            {
                errors.Add(new BuildMessage(shown, line, "a row is the simplified text, its traditional form and the reason, separated by tabs, none empty"));
                continue;
            }
            yield return new TraditionalOverride(shown, line, fields[0], fields[1], fields[2]);
        }
    }
}
