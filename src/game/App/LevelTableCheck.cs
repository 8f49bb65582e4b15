using System.Globalization;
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
/// the lists rely on: every idiom is four characters of one UTF-16 unit each, every level holds 4, 6 or 9
/// idioms with none twice, a grade's levels are numbered 1, 2, 3 … without gaps, and no text is longer than the
/// screens show (grade name, pinyin, meaning and the entry's texts: <see cref="MaxGradeNameLength"/>, <see cref="MaxPinyinLength"/>,
/// <see cref="MaxMeaningLength"/>, <see cref="MaxListedIdioms"/>; a text far beyond would only cost memory and time). A grade that breaks one of
/// these is left out of the table, with one logged error naming the table's file, the grade and what is wrong;
/// the other grades stay playable and the grade's saved progress is kept. What the screens survive (grade
/// numbers with gaps, a grade whose rows disagree on its name or difficulty, difficulty 0) is logged as a
/// warning and kept. A table that does not load or decode, or that keeps no grade, stops the start with a
/// <see cref="LevelTableException"/>.
/// </summary>
public static class LevelTableCheck
{
    /// <summary>The idiom counts the board has layouts for.</summary>
    public static readonly IReadOnlyList<int> LevelSizes = new[] { 4, 6, 9 };

    public const int IdiomLength = 4;

    /// <summary>The longest texts a row may carry, in UTF-16 units.</summary>
    public const int MaxGradeNameLength = 32, MaxPinyinLength = 64, MaxMeaningLength = 500;

    /// <summary>The most variants, synonyms or antonyms an entry may list.</summary>
    public const int MaxListedIdioms = 8;

    /// <summary>Loads the game's level table, checks it and leaves out the grades that break it.</summary>
    /// <returns>One line per grade left out and per warning, as logged.</returns>
    /// <exception cref="LevelTableException">The table does not load or decode, or no grade is left.</exception>
    public static IReadOnlyList<string> Run()
    {
        string where = Describe(TableFile());
        levelConfig table;
        try { table = TesselApp.S.LevelConfig; }
        catch (Exception e) { throw new LevelTableException(where + " cannot be read: " + e.Message, e); }
        var lines = Apply(table, where);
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
        var lines = new List<string>();
        var grades = new List<uint>();
        var rowsOf = new Dictionary<uint, List<level>>();
        foreach (var row in table.List)
        {
            if (!rowsOf.TryGetValue(row.GradeId, out var rows))
            {
                rowsOf[row.GradeId] = rows = new List<level>();
                grades.Add(row.GradeId);
            }
            rows.Add(row);
        }

        var dropped = new HashSet<uint>();
        foreach (uint grade in grades)
        {
            var rows = rowsOf[grade];
            string name = "grade " + grade.ToString(CultureInfo.InvariantCulture) + " \"" + Shown(rows[0].GradeName) + "\"";
            var problems = GradeProblems(grade, rows);
            if (problems.Count > 0)
            {
                dropped.Add(grade);
                string line = where + ": " + name + " is left out: " + string.Join("; ", problems) + ".";
                Log.Error(line);
                lines.Add(line);
                continue;
            }
            foreach (var warning in GradeWarnings(rows))
            {
                string line = where + ": " + name + ": " + warning + ".";
                Log.Warning(line);
                lines.Add(line);
            }
        }

        var kept = grades.Where(g => !dropped.Contains(g)).Order().ToList();
        for (int i = 0; i < kept.Count; i++)
        {
            uint expected = i == 0 ? 1u : kept[i - 1] + 1;
            if (kept[i] != expected)
            {
                string line = where + ": there is no grade " + expected.ToString(CultureInfo.InvariantCulture)
                              + " before grade " + kept[i].ToString(CultureInfo.InvariantCulture) + "; the game goes on to the grade list there.";
                Log.Warning(line);
                lines.Add(line);
                break;
            }
        }

        if (dropped.Count > 0)
        {
            var list = table.List;
            for (int i = list.Count - 1; i >= 0; i--)
                if (dropped.Contains(list[i].GradeId)) list.RemoveAt(i);
        }
        return lines;
    }

    static List<string> GradeProblems(uint grade, List<level> rows)
    {
        var problems = new List<string>();
        if (grade == 0) problems.Add("grades are numbered from 1");
        int longestName = rows.Max(r => r.GradeName.Length);
        if (longestName > MaxGradeNameLength)
            problems.Add("its name has " + longestName.ToString(CultureInfo.InvariantCulture) + " characters (at most "
                         + MaxGradeNameLength.ToString(CultureInfo.InvariantCulture) + ")");

        // Levels in ascending order of their numbers; a plain dictionary and one sort of its keys cost far less
        // than a sorted one on a large table.
        var levels = new Dictionary<uint, List<level>>();
        foreach (var row in rows)
        {
            if (!levels.TryGetValue(row.BattleId, out var members)) levels[row.BattleId] = members = new List<level>();
            members.Add(row);
        }
        var battles = new List<uint>(levels.Keys);
        battles.Sort();

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (uint battle in battles)
        {
            var members = levels[battle];
            string Lv() => "level " + battle.ToString(CultureInfo.InvariantCulture);
            if (battle == 0) problems.Add("it has a level 0 (levels are numbered from 1)");
            if (!LevelSizes.Contains(members.Count))
                problems.Add(Lv() + " has " + members.Count.ToString(CultureInfo.InvariantCulture) + " idiom" + (members.Count == 1 ? "" : "s")
                             + " (a level has 4, 6 or 9)");
            seen.Clear();
            foreach (var row in members)
            {
                string idiom = row.Idiom;
                if (idiom.Length != IdiomLength)
                    problems.Add(Lv() + ": the idiom \"" + Shown(idiom) + "\" has " + idiom.Length.ToString(CultureInfo.InvariantCulture)
                                 + " characters (an idiom has 4)");
                else if (HasSurrogate(idiom))
                    problems.Add(Lv() + ": the idiom \"" + idiom + "\" holds a character the answer slots cannot take");
                else if (!seen.Add(idiom))
                    problems.Add(Lv() + " holds the idiom \"" + idiom + "\" twice");
                TooLong(row.Pinyin, MaxPinyinLength, "pinyin");
                TooLong(row.Mean, MaxMeaningLength, "meaning");
                TooLong(row.SpokenPinyin, MaxPinyinLength, "spoken reading");
                foreach (var (text, what) in new[] { (row.Literal, "literal sense"), (row.Figurative, "figurative sense"), (row.Source, "source"),
                                                    (row.Example, "example"), (row.English, "English gloss") })
                    TooLong(text, MaxMeaningLength, what);
                foreach (var (list, what) in new[] { (row.Variants, "variants"), (row.Synonyms, "synonyms"), (row.Antonyms, "antonyms") })
                {
                    if (list.Count > MaxListedIdioms)
                        problems.Add(Lv() + ": \"" + Shown(idiom) + "\" lists " + list.Count.ToString(CultureInfo.InvariantCulture) + " " + what
                                     + " (at most " + MaxListedIdioms.ToString(CultureInfo.InvariantCulture) + ")");
                    foreach (var named in list) TooLong(named, MaxPinyinLength, "listed idiom");
                }

                void TooLong(string text, int most, string what)
                {
                    if (text.Length > most)
                        problems.Add(Lv() + ": the " + what + " of \"" + Shown(idiom) + "\" has " + text.Length.ToString(CultureInfo.InvariantCulture)
                                     + " characters (at most " + most.ToString(CultureInfo.InvariantCulture) + ")");
                }
            }
        }

        uint highest = battles.Count > 0 ? battles[^1] : 0;
        for (uint b = 1; b < highest; b++)
        {
            if (levels.ContainsKey(b)) continue;
            problems.Add("it has no level " + b.ToString(CultureInfo.InvariantCulture) + " although its levels run to "
                         + highest.ToString(CultureInfo.InvariantCulture));
            break;
        }
        return problems;
    }

    // A text as a message quotes it: a hostile one is cut, so a line never carries megabytes.
    static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "…";

    static bool HasSurrogate(string s)
    {
        foreach (char c in s) if (char.IsSurrogate(c)) return true;
        return false;
    }

    static IEnumerable<string> GradeWarnings(List<level> rows)
    {
        var first = rows[0];
        bool names = false, difficulties = false, zero = false;
        foreach (var r in rows)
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
