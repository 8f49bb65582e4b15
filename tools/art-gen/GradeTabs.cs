using System.Globalization;

namespace ArtGen;

/// <summary>The grades of the level table source and the difficulty tab each is listed under (its first row's).</summary>
public static class GradeTabs
{
    /// <summary>(grade, difficulty) in grade order, from the tab-separated files of <paramref name="levelsDir"/>.</summary>
    public static IReadOnlyList<(int Grade, int Difficulty)> Read(string levelsDir)
    {
        var tabs = new SortedDictionary<int, int>();
        foreach (var file in Directory.GetFiles(levelsDir, "*.tsv").Order(StringComparer.Ordinal))
            foreach (var line in File.ReadLines(file))
            {
                var f = line.Split('\t');
                // grade, grade_name, difficulty, ...: the header, comments and broken rows do not start with two numbers
                if (f.Length < 3
                    || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int grade)
                    || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int difficulty)) continue;
                tabs.TryAdd(grade, difficulty);
            }
        if (tabs.Count == 0) throw new InvalidDataException(levelsDir + " holds no level table rows to paint grade seals for");
        return tabs.Select(t => (t.Key, t.Value)).ToList();
    }

    /// <summary>(grade, difficulty, number) in grade order: the number is the grade's place among its tab's grades in
    /// table order, from 1, the numeral its seal carries (a tab shows seal n on its n-th card).</summary>
    public static IReadOnlyList<(int Grade, int Difficulty, int Number)> Numbered(string levelsDir)
    {
        var seen = new Dictionary<int, int>();
        return Read(levelsDir).Select(t => (t.Grade, t.Difficulty, seen[t.Difficulty] = seen.GetValueOrDefault(t.Difficulty) + 1)).ToList();
    }
}
