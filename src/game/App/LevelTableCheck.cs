using System.Globalization;
using System.Text;
using Datacfg;
using Engine;
using Varn;

namespace Tessel;

/// <summary>The level table cannot be played at all: it does not load or decode, or no grade in it is playable.</summary>
public sealed class LevelTableException : Exception
{
    public LevelTableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Checks the level table once when the game starts, before any screen reads it, against what the board and
/// the lists rely on (<see cref="LevelRules"/>): every idiom is four characters (code points) without control
/// or format characters and brings at most one decoy (not a control or format character either), every level holds
/// 4, 6 or 9 idioms with none twice, a grade's levels are numbered 1, 2,
/// 3 … without gaps, every row id is unique and not 0 (tips and the notebook key on them), and no text is longer
/// than the screens show (grade name, pinyin, meaning and the entry's texts and lists: <see cref="MaxGradeNameLength"/>,
/// <see cref="MaxPinyinLength"/>, <see cref="MaxMeaningLength"/>, <see cref="MaxListedIdioms"/>; a text far beyond would only cost memory and time). A grade that breaks one of
/// these is left out of the table, with one logged error naming the table's file, the grade, the row (its place in
/// the table, from 1) and what is wrong; the other grades stay playable and the grade's saved progress is kept.
/// What the screens survive (grade numbers with gaps, a grade whose rows disagree on its name or difficulty,
/// difficulty 0) is logged as a warning and kept. A table that does not load or decode, or that keeps no grade,
/// stops the start with a <see cref="LevelTableException"/>.
/// </summary>
public static class LevelTableCheck
{
    /// <summary>The longest texts a row may carry, in UTF-16 units.</summary>
    public const int MaxGradeNameLength = 32, MaxPinyinLength = 64, MaxMeaningLength = 500;

    /// <summary>The most variants, synonyms or antonyms an entry may list.</summary>
    public const int MaxListedIdioms = 8;

    static readonly HashSet<uint> leftOutRowIds = new();

    static LevelTableCheck() => ProcessReset.Register(static () => { leftOutRowIds.Clear(); ahead = null; TookReadAhead = false; });

    /// <summary>The ids of the rows the last check left out with their grades: rows the table holds but the game does
    /// not play, whose saved records are kept for a table that plays them again.</summary>
    public static IReadOnlySet<uint> LeftOutRowIds => leftOutRowIds;

    // The table read, decoded and checked on a worker while the boot goes on (ReadAhead), taken by Run.
    sealed record Ahead(levelConfig Table, string Where, List<(bool Error, string Line)> Found, HashSet<uint> LeftOut);

    static Task<Ahead?>? ahead;

    /// <summary>The last <see cref="Run"/> took the table read ahead (else it read the table itself).</summary>
    public static bool TookReadAhead { get; private set; }

    /// <summary>Starts reading, decoding and checking the level table on a worker, so the boot's other steps
    /// (systems, font, templates) run beside it; <see cref="Run"/> takes the result. Nothing is logged or shared
    /// until then. Where the worker cannot (the table is not in a bundle file, or anything goes wrong on the way),
    /// <see cref="Run"/> reads the table itself, as without it, and says what is wrong in its own words.</summary>
    public static void ReadAhead()
    {
        ahead = null;
        string? file;
        string shortName;
        try
        {
            var parts = AssetTable.S.GetAssetBundleNameAndShortName(TesselApp.LevelConfigName);
            file = ResMgrUtil.FullPathForAssetBundle(parts[0]);
            shortName = parts[1];
        }
        catch (Exception) { return; }
        if (!File.Exists(file)) return;
        string where = Describe(file);
        ahead = Task.Factory.StartNew<Ahead?>(() =>
        {
            try
            {
                byte[] bytes;
                using (var archive = Engine.Assets.BundleArchive.Open(file)) bytes = archive.ReadBytes(shortName);
                var table = GameConfigMgr.Decode<levelConfig>(bytes, TesselApp.LevelConfigName);
                var found = new List<(bool, string)>();
                var leftOut = new HashSet<uint>();
                Check(table, where, found, leftOut);
                return new Ahead(table, where, found, leftOut);
            }
            catch (Exception) { return null; }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Loads the game's level table, checks it and leaves out the grades that break it (the table read
    /// ahead, when <see cref="ReadAhead"/> was started and the table is not loaded otherwise by now).</summary>
    /// <returns>One line per grade left out and per warning, as logged.</returns>
    /// <exception cref="LevelTableException">The table does not load or decode, or no grade is left.</exception>
    public static IReadOnlyList<string> Run()
    {
        var early = ahead?.GetAwaiter().GetResult();
        ahead = null;
        TookReadAhead = early is not null && GameConfigMgr.S.Provide(TesselApp.LevelConfigName, early.Table);
        if (TookReadAhead && early is not null)
        {
            StartupTrace.Mark("level table read");
            leftOutRowIds.Clear();
            leftOutRowIds.UnionWith(early.LeftOut);
            return Finish(early.Table, early.Where, Logged(early.Found));
        }
        string where = Describe(TableFile());
        levelConfig table;
        try { table = TesselApp.S.LevelConfig; }
        catch (Exception e) { throw new LevelTableException(where + " cannot be read: " + e.Message, e); }
        StartupTrace.Mark("level table read");
        return Finish(table, where, Apply(table, where));
    }

    static List<string> Finish(levelConfig table, string where, List<string> lines)
    {
        if (table.List.Count == 0)
            throw new LevelTableException(where + " holds no playable level" + (lines.Count > 0 ? " (see the errors above)" : ""));
        return lines;
    }

    /// <summary>"the level table cfg_level" and, when known, the file it is read from.</summary>
    public static string Describe(string? file) =>
        "the level table " + TesselApp.LevelConfigName + (file is null ? "" : " in " + file);

    /// <summary>The bundle file the table is read from, or null when the asset table cannot say.</summary>
    public static string? TableFile()
    {
        try
        {
            var parts = AssetTable.S.GetAssetBundleNameAndShortName(TesselApp.LevelConfigName);
            return ResMgrUtil.FullPathForAssetBundle(parts[0]);
        }
        catch (Exception) { return null; } // the load reports the asset table's problem itself
    }

    /// <summary>
    /// Checks <paramref name="table"/> and removes the rows of every grade that breaks the rules, logging one
    /// error per such grade and one warning per minor inconsistency; <paramref name="where"/> starts each line.
    /// </summary>
    public static List<string> Apply(levelConfig table, string where)
    {
        ArgumentNullException.ThrowIfNull(table);
        leftOutRowIds.Clear();
        var found = new List<(bool Error, string Line)>();
        Check(table, where, found, leftOutRowIds);
        return Logged(found);
    }

    // Logs what a check found, in its order; the lines.
    static List<string> Logged(List<(bool Error, string Line)> found)
    {
        var lines = new List<string>(found.Count);
        foreach (var (error, line) in found)
        {
            if (error) Log.Error(line); else Log.Warning(line);
            lines.Add(line);
        }
        return lines;
    }

    // The check itself, logging nothing (it may run on a worker): what it finds goes to found, the ids of the rows it
    // leaves out to leftOut.
    static void Check(levelConfig table, string where, List<(bool Error, string Line)> found, HashSet<uint> leftOut)
    {
        var grades = new List<uint>();
        var rowsOf = new Dictionary<uint, List<Numbered>>();
        // Row ids: the first row holding each, by its number; a later row with the same id breaks its grade.
        var idOwner = new Dictionary<uint, int>(table.List.Count);
        var idProblems = new Dictionary<uint, List<string>>();
        for (int i = 0; i < table.List.Count; i++)
        {
            var row = table.List[i];
            var numbered = new Numbered(row, i + 1);
            if (!rowsOf.TryGetValue(row.GradeId, out var rows))
            {
                rowsOf[row.GradeId] = rows = new List<Numbered>();
                grades.Add(row.GradeId);
            }
            rows.Add(numbered);
            string? idProblem = row.Id == 0 ? numbered.At + " has the id 0 (row ids start from 1)"
                : idOwner.TryGetValue(row.Id, out int first) ? numbered.At + " has the id " + row.Id.ToString(CultureInfo.InvariantCulture)
                                                               + " of row " + first.ToString(CultureInfo.InvariantCulture) + " (row ids are unique)"
                : null;
            if (idProblem is null) idOwner[row.Id] = i + 1;
            else
            {
                if (!idProblems.TryGetValue(row.GradeId, out var list)) idProblems[row.GradeId] = list = new List<string>();
                list.Add(idProblem);
            }
        }

        // The grades are checked side by side (each check reads only its grade's rows); what is found is logged
        // after, in the table's order.
        var problemsOf = new List<string>[grades.Count];
        int parts = InParts.CountFor(table.List.Count, 20_000);
        InParts.Run(parts, part =>
        {
            for (int g = part; g < grades.Count; g += parts) problemsOf[g] = GradeProblems(grades[g], rowsOf[grades[g]]);
        });
        var dropped = new HashSet<uint>();
        for (int g = 0; g < grades.Count; g++)
        {
            uint grade = grades[g];
            var rows = rowsOf[grade];
            var problems = problemsOf[g];
            if (idProblems.TryGetValue(grade, out var ids)) problems.AddRange(ids.Take(3));
            if (problems.Count > 0)
            {
                dropped.Add(grade);
                string line = where + ": " + GradeName(grade, rows) + " is left out: " + string.Join("; ", problems) + ".";
                found.Add((true, line));
                continue;
            }
            foreach (var warning in GradeWarnings(rows))
            {
                string line = where + ": " + GradeName(grade, rows) + ": " + warning + ".";
                found.Add((false, line));
            }
        }

        var kept = grades.Where(g => !dropped.Contains(g)).ToList();
        if (LevelRules.FirstMissing(kept) is uint missing)
        {
            uint after = kept.Where(g => g > missing).Min();
            string line = where + ": there is no grade " + missing.ToString(CultureInfo.InvariantCulture)
                          + " before grade " + after.ToString(CultureInfo.InvariantCulture) + "; the game goes on to the grade list there.";
            found.Add((false, line));
        }

        if (dropped.Count > 0)
        {
            // Kept rows in one pass, in their order (removing them one by one would move the rest each time).
            var list = table.List;
            foreach (var row in list) if (dropped.Contains(row.GradeId)) leftOut.Add(row.Id);
            var keptRows = list.Where(r => !dropped.Contains(r.GradeId)).ToList();
            list.Clear();
            list.AddRange(keptRows);
        }
    }

    // A row and its place in the table, from 1.
    readonly record struct Numbered(level Row, int Number)
    {
        public string At => "row " + Number.ToString(CultureInfo.InvariantCulture);
    }

    static List<string> GradeProblems(uint grade, List<Numbered> rows)
    {
        var problems = new List<string>();
        if (grade == 0) problems.Add("grades are numbered from 1");
        int longestName = rows.Max(r => r.Row.GradeName.Length);
        if (longestName > MaxGradeNameLength)
            problems.Add("its name has " + longestName.ToString(CultureInfo.InvariantCulture) + " characters (at most "
                         + MaxGradeNameLength.ToString(CultureInfo.InvariantCulture) + ")");
        foreach (var r in rows)
        {
            if (LevelRules.FirstControl(r.Row.GradeName) is not { } control) continue;
            problems.Add(r.At + ": the grade's name holds the control character " + Code(control));
            break;
        }

        // Levels in ascending order of their numbers; a plain dictionary and one sort of its keys cost far less
        // than a sorted one on a large table.
        var levels = new Dictionary<uint, List<Numbered>>();
        foreach (var row in rows)
        {
            if (!levels.TryGetValue(row.Row.BattleId, out var members)) levels[row.Row.BattleId] = members = new List<Numbered>();
            members.Add(row);
        }
        var battles = new List<uint>(levels.Keys);
        battles.Sort();

        // Nothing is allocated for a row that breaks no rule (a large table is checked while the game starts):
        // the texts of a message are only made for a problem found.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (uint battle in battles)
        {
            var members = levels[battle];
            if (battle == 0) problems.Add("it has a level 0 (levels are numbered from 1)");
            if (!LevelRules.IsLevelSize(members.Count))
                problems.Add(Lv(battle) + " has " + members.Count.ToString(CultureInfo.InvariantCulture) + " idiom" + (members.Count == 1 ? "" : "s")
                             + " (a level has " + LevelRules.LevelSizesText + ")");
            seen.Clear();
            foreach (var (row, number) in members)
            {
                string idiom = row.Idiom;
                int length = LevelRules.CharacterCount(idiom);
                if (length != LevelRules.IdiomLength)
                    problems.Add(At(battle, number) + ": the idiom \"" + Shown(idiom) + "\" has " + length.ToString(CultureInfo.InvariantCulture)
                                 + " characters (an idiom has " + LevelRules.IdiomLength.ToString(CultureInfo.InvariantCulture) + ")");
                else if (LevelRules.FirstControl(idiom) is { } control)
                    problems.Add(At(battle, number) + ": the idiom \"" + Shown(idiom) + "\" holds the control character " + Code(control));
                else if (!seen.Add(idiom))
                    problems.Add(At(battle, number) + ": the level holds the idiom \"" + idiom + "\" twice");
                int decoys = LevelRules.CharacterCount(row.Decoys);
                if (decoys > LevelRules.MaxDecoysPerIdiom)
                    problems.Add(At(battle, number) + ": the decoys of \"" + Shown(idiom) + "\" are " + decoys.ToString(CultureInfo.InvariantCulture)
                                 + " characters (at most " + LevelRules.MaxDecoysPerIdiom.ToString(CultureInfo.InvariantCulture) + ")");
                else if (LevelRules.FirstControl(row.Decoys) is { } decoyControl)
                    problems.Add(At(battle, number) + ": the decoy of \"" + Shown(idiom) + "\" is the control character " + Code(decoyControl));
                if (row.LookAlikes.Count > LevelRules.IdiomLength)
                    problems.Add(At(battle, number) + ": \"" + Shown(idiom) + "\" carries look-alikes for " + row.LookAlikes.Count.ToString(CultureInfo.InvariantCulture)
                                 + " characters (an idiom has " + LevelRules.IdiomLength.ToString(CultureInfo.InvariantCulture) + ")");
                else
                    foreach (var alike in row.LookAlikes)
                    {
                        int count = LevelRules.CharacterCount(alike);
                        if (count > LevelRules.MaxLookAlikesPerCharacter)
                            problems.Add(At(battle, number) + ": a character of \"" + Shown(idiom) + "\" has " + count.ToString(CultureInfo.InvariantCulture)
                                         + " look-alikes (at most " + LevelRules.MaxLookAlikesPerCharacter.ToString(CultureInfo.InvariantCulture) + ")");
                        else if (LevelRules.FirstControl(alike) is { } alikeControl)
                            problems.Add(At(battle, number) + ": a look-alike of \"" + Shown(idiom) + "\" is the control character " + Code(alikeControl));
                    }
                var where = new RowPlace(problems, battle, number, idiom);
                where.TooLong(row.Pinyin, MaxPinyinLength, "pinyin");
                where.TooLong(row.Mean, MaxMeaningLength, "meaning");
                where.TooLong(row.SpokenPinyin, MaxPinyinLength, "spoken reading");
                where.TooLong(row.Literal, MaxMeaningLength, "literal sense");
                where.TooLong(row.Figurative, MaxMeaningLength, "figurative sense");
                where.TooLong(row.Source, MaxMeaningLength, "source");
                where.TooLong(row.Example, MaxMeaningLength, "example");
                where.TooLong(row.English, MaxMeaningLength, "English gloss");
                where.Listed(row.Variants, "variants");
                where.Listed(row.Synonyms, "synonyms");
                where.Listed(row.Antonyms, "antonyms");
            }
        }

        if (LevelRules.FirstMissing(battles) is uint missing)
            problems.Add("it has no level " + missing.ToString(CultureInfo.InvariantCulture) + " although its levels run to "
                         + battles[^1].ToString(CultureInfo.InvariantCulture));
        return problems;
    }

    // A grade as a line names it: only made for a line to write, so a large table's sound grades cost no text.
    static string GradeName(uint grade, List<Numbered> rows) =>
        "grade " + grade.ToString(CultureInfo.InvariantCulture) + " \"" + Shown(rows[0].Row.GradeName) + "\"";

    static string Lv(uint battle) => "level " + battle.ToString(CultureInfo.InvariantCulture);

    // Where, for a message: only written when there is something to say.
    static string At(uint battle, int number) => Lv(battle) + ", row " + number.ToString(CultureInfo.InvariantCulture);

    // One row's place and the list its problems go to, for the checks of its texts and lists.
    readonly record struct RowPlace(List<string> Problems, uint Battle, int Number, string Idiom)
    {
        public void TooLong(string text, int most, string what)
        {
            if (text.Length > most)
                Problems.Add(At(Battle, Number) + ": the " + what + " of \"" + Shown(Idiom) + "\" has " + text.Length.ToString(CultureInfo.InvariantCulture)
                             + " characters (at most " + most.ToString(CultureInfo.InvariantCulture) + ")");
        }

        public void Listed(Google.Protobuf.Collections.RepeatedField<string> list, string what)
        {
            if (list.Count > MaxListedIdioms)
                Problems.Add(At(Battle, Number) + ": \"" + Shown(Idiom) + "\" lists " + list.Count.ToString(CultureInfo.InvariantCulture) + " " + what
                             + " (at most " + MaxListedIdioms.ToString(CultureInfo.InvariantCulture) + ")");
            // By index: the list's enumerator is an object of its own.
            for (int i = 0; i < list.Count; i++) TooLong(list[i], MaxPinyinLength, "listed idiom");
        }
    }

    // A text as a message quotes it: a hostile one is cut, so a line never carries megabytes, and control and
    // format characters are written as their code.
    static string Shown(string text)
    {
        var sb = new StringBuilder();
        foreach (var rune in (text.Length <= 40 ? text : text[..40]).EnumerateRunes())
        {
            if (LevelRules.FirstControl(rune.ToString()) is not null) sb.Append(Code(rune));
            else sb.Append(rune.ToString());
        }
        return text.Length <= 40 ? sb.ToString() : sb + "…";
    }

    static string Code(Rune rune) => "U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture);

    static IEnumerable<string> GradeWarnings(List<Numbered> numbered)
    {
        var first = numbered[0].Row;
        bool names = false, difficulties = false, zero = false;
        foreach (var (r, _) in numbered)
        {
            names |= r.GradeName != first.GradeName;
            difficulties |= r.Difficulty != first.Difficulty;
            zero |= r.Difficulty == 0;
        }
        if (names) yield return "its rows disagree on the grade's name; the lists show \"" + first.GradeName + "\"";
        if (difficulties) yield return "its rows disagree on the difficulty; the grade list shows it under every difficulty its rows name";
        if (zero) yield return "difficulty 0 is under no tab of the grade list, so those rows cannot be reached";
    }
}
