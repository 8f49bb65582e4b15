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
        {
            if (row.Pinyin.Length > 0 && PinyinReading.Check(row.Pinyin) is { } problem)
                yield return new BuildMessage(row.File, row.Line, problem);
            if (MeaningProblem(row) is { } meaning)
                yield return new BuildMessage(row.File, row.Line, meaning);
        }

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

    /// <summary>Quotation marks a meaning may use: the full-width pairs. Inside them a meaning may quote its own idiom,
    /// which the tip line masks; outside them it would hand the answer over.</summary>
    static readonly (char Open, char Close)[] Quotes = [('“', '”'), ('「', '」'), ('『', '』')];

    /// <summary>What is wrong with the row's meaning: ASCII quotation marks, or its own idiom outside a quotation.</summary>
    internal static string? MeaningProblem(LevelRow row)
    {
        string meaning = row.Meaning;
        if (meaning.IndexOfAny(['"', '\'']) >= 0)
            return "the meaning of " + row.Idiom + " holds an ASCII quotation mark; quote with “ ” (or 「 」)";
        if (row.Idiom.Length == 0) return null;
        var outside = new System.Text.StringBuilder(meaning.Length);
        char? closing = null;
        foreach (char c in meaning)
        {
            if (closing is { } close)
            {
                if (c == close) closing = null;
                outside.Append('\n'); // a quotation breaks the text outside it
                continue;
            }
            int open = Array.FindIndex(Quotes, q => q.Open == c);
            if (open >= 0) { closing = Quotes[open].Close; outside.Append('\n'); }
            else outside.Append(c);
        }
        return outside.ToString().Contains(row.Idiom, StringComparison.Ordinal)
            ? "the meaning of " + row.Idiom + " spells its own idiom outside a quotation; the tip line would give the answer away"
            : null;
    }

    /// <summary>
    /// The reference rule: no level's characters spell an established idiom of <paramref name="reference"/> that is
    /// not one of the level's idioms or one of their variants (the board would judge it wrong). One error a
    /// spelling, at the level's first row.
    /// </summary>
    public static IEnumerable<BuildMessage> CheckReference(IReadOnlyList<LevelRow> rows, IReadOnlyDictionary<string, IdiomEntry> entries,
                                                           ReferenceWords reference)
    {
        if (reference.Idioms.Count == 0) yield break;
        // Only the idioms whose characters all occur in the table can be spelt by a level.
        var used = rows.SelectMany(r => r.Idiom).ToHashSet();
        var candidates = reference.Idioms.Where(i => i.All(used.Contains)).Order(StringComparer.Ordinal).ToList();
        foreach (var level in rows.Where(r => LevelTableSource.IsPlaced(r) && LevelTableSource.CheckIdiom(r.Idiom) is null)
                                  .GroupBy(r => (r.Grade, r.Level)))
        {
            var members = level.DistinctBy(r => r.Idiom, StringComparer.Ordinal).ToList();
            var pool = new Dictionary<char, int>();
            foreach (var row in members)
                foreach (char c in row.Idiom) pool[c] = pool.GetValueOrDefault(c) + 1;
            var allowed = members.Select(r => r.Idiom)
                .Concat(members.SelectMany(r => entries.TryGetValue(r.Idiom, out var e) ? e.Variants : []))
                .ToHashSet(StringComparer.Ordinal);
            var head = members[0];
            foreach (var idiom in candidates)
                if (!allowed.Contains(idiom) && Spells(pool, idiom) && !members.Any(r => reference.IsOtherSenseOf(idiom, r.Idiom)))
                    yield return new BuildMessage(head.File, head.Line,
                        "the characters of level " + level.Key.Level + " of grade " + level.Key.Grade + " spell the established idiom \"" + idiom
                        + "\", which is neither an idiom of the level nor a variant of one, and the board would judge it wrong; move an idiom to another level of the grade, or list it as a variant of the idiom it is written for");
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
