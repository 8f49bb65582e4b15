namespace Tessel.ContentBuild.LevelTable;

/// <summary>Which rules a level table is read against.</summary>
public enum LevelTableRules
{
    /// <summary>
    /// What the game relies on, and what makes the shipped table fair to play: every idiom once in the whole
    /// table, no two idioms of a level sharing a character, no level's pool of characters spelling an idiom of
    /// another level (the board would judge it wrong), and every reading four toned syllables of Mandarin.
    /// </summary>
    Content,

    /// <summary>Only what the game relies on: for generated tables (the scale benchmark's) that repeat idioms on purpose.</summary>
    DataModel,
}

/// <summary>The rules of <see cref="LevelTableRules.Content"/> beyond the data model, over the whole table.</summary>
static class ContentRules
{
    public static IEnumerable<BuildMessage> Check(IReadOnlyList<LevelRow> rows)
    {
        foreach (var row in rows)
            if (row.Pinyin.Length > 0 && PinyinReading.Check(row.Pinyin) is { } problem)
                yield return new BuildMessage(row.File, row.Line, problem);

        var placed = rows.Where(r => LevelTableSource.IsPlaced(r) && LevelTableSource.CheckIdiom(r.Idiom) is null).ToList();

        // Every idiom once: the second and later rows name the first. A repeat inside one level is the data
        // model's own error already.
        var firstOf = new Dictionary<string, LevelRow>(StringComparer.Ordinal);
        foreach (var row in placed)
        {
            if (!firstOf.TryGetValue(row.Idiom, out var first)) firstOf[row.Idiom] = row;
            else if ((first.Grade, first.Level) != (row.Grade, row.Level))
                yield return new BuildMessage(row.File, row.Line,
                    "idiom \"" + row.Idiom + "\" of level " + row.Level + " of grade " + row.Grade + " is already in level "
                    + first.Level + " of grade " + first.Grade + " (" + first.File + ":" + first.Line + "); an idiom is used once in the table");
        }

        foreach (var level in placed.GroupBy(r => (r.Grade, r.Level)))
        {
            var members = level.DistinctBy(r => r.Idiom, StringComparer.Ordinal).ToList();

            var ownerOf = new Dictionary<char, LevelRow>();
            foreach (var row in members)
                foreach (char c in row.Idiom.Distinct())
                {
                    if (ownerOf.TryGetValue(c, out var owner))
                        yield return new BuildMessage(row.File, row.Line,
                            "idiom \"" + row.Idiom + "\" shares the character \"" + c + "\" with \"" + owner.Idiom + "\" (line " + owner.Line
                            + ") in level " + level.Key.Level + " of grade " + level.Key.Grade + "; the idioms of a level share no character");
                    else ownerOf[c] = row;
                }

            var pool = new Dictionary<char, int>();
            foreach (var row in members)
                foreach (char c in row.Idiom) pool[c] = pool.GetValueOrDefault(c) + 1;
            var own = members.Select(r => r.Idiom).ToHashSet(StringComparer.Ordinal);
            foreach (var (idiom, at) in firstOf)
            {
                if (own.Contains(idiom) || !Spells(pool, idiom)) continue;
                var head = members[0];
                yield return new BuildMessage(head.File, head.Line,
                    "the characters of level " + level.Key.Level + " of grade " + level.Key.Grade + " also spell \"" + idiom
                    + "\" of level " + at.Level + " of grade " + at.Grade + " (" + at.File + ":" + at.Line
                    + "), which this level would judge wrong; move an idiom to another level");
            }
        }
    }

    /// <summary>True when <paramref name="pool"/> holds every character of <paramref name="idiom"/>, as often as it is used.</summary>
    internal static bool Spells(Dictionary<char, int> pool, string idiom)
    {
        for (int i = 0; i < idiom.Length; i++)
        {
            char c = idiom[i];
            int need = 0;
            foreach (char d in idiom) if (d == c) need++;
            if (pool.GetValueOrDefault(c) < need) return false;
        }
        return true;
    }
}
