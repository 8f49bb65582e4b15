using Datacfg;

namespace Tessel;

/// <summary>The four kinds of review question, from recognising an idiom to recalling it whole.</summary>
public enum QuestionKind
{
    /// <summary>The idiom shown: pick its meaning among three.</summary>
    ChooseMeaning,
    /// <summary>The idiom with one character missing: pick it among four.</summary>
    MissingChar,
    /// <summary>The idiom with a polyphonic character marked: pick its reading among three.</summary>
    ChooseReading,
    /// <summary>The meaning shown (the idiom masked): build the idiom from a pool of its characters and decoys.</summary>
    BuildFromMeaning,
}

/// <summary>
/// One question about one idiom. Choice kinds carry <see cref="Choices"/> and the index of the right one; the
/// building kind carries the <see cref="Pool"/> of characters. <see cref="Position"/> is the character a
/// missing-character or reading question is about (its place in <see cref="IdiomReadings.Characters"/>).
/// </summary>
public sealed class ReviewQuestion
{
    public QuestionKind Kind { get; init; }
    public level Row { get; init; } = null!;
    /// <summary>What the question shows: the idiom, the idiom with a gap, or the masked meaning.</summary>
    public string Prompt { get; init; } = "";
    public IReadOnlyList<string> Choices { get; init; } = Array.Empty<string>();
    public int Answer { get; init; }
    public int Position { get; init; } = -1;
    public IReadOnlyList<string> Pool { get; init; } = Array.Empty<string>();

    /// <summary>The prompt in the characters shown (<see cref="Script"/>); the question itself is kept in simplified ones.</summary>
    public string ShownPrompt() => Kind switch
    {
        QuestionKind.BuildFromMeaning => MaskedMeaning(Row),
        QuestionKind.MissingChar => ShownGap(),
        _ => Script.Idiom(Row),
    };

    string ShownGap()
    {
        var chars = IdiomReadings.Characters(Script.Idiom(Row));
        if (Position < 0 || Position >= chars.Length) return Prompt;
        chars[Position] = "□";
        return string.Concat(chars);
    }

    /// <summary>Choice <paramref name="i"/> in the characters shown: a meaning as its own row writes it, a character as
    /// this idiom writes it (another by the table's character forms), a reading as it is.</summary>
    public string ShownChoice(int i) => Kind switch
    {
        QuestionKind.ChooseMeaning => GameModel.Index.RowOfMeaning(Choices[i]) is { } row ? Script.Mean(row) : Choices[i],
        QuestionKind.MissingChar => Characters.Of(Choices[i]),
        _ => Choices[i],
    };

    /// <summary>Pool character <paramref name="i"/> of a building question in the characters shown.</summary>
    public string ShownPoolChar(int i) => Characters.Of(Pool[i]);

    /// <summary>A text of the question's characters (a building question's slot) in the characters shown.</summary>
    public string ShownText(string text) => Characters.Text(text);

    Script.Characters? characters;
    Script.Characters Characters => characters ??= new Script.Characters(new[] { Row });

    /// <summary>Stability (days) from which an idiom counts as well known: it is asked to be built, and a very quick
    /// right answer rates it easy.</summary>
    public const float WellKnownDays = 15;
    /// <summary>Below this stability an idiom is asked the easiest way, its meaning among three.</summary>
    public const float WeakDays = 4;

    /// <summary>The kind asked of an idiom by how well it is known: its meaning while weak, a missing character while
    /// learning, the whole idiom once well known; an idiom with a polyphonic character is asked its reading every
    /// other review.</summary>
    public static QuestionKind KindFor(in IdiomRecord record, bool polyphonic)
    {
        if (polyphonic && record.Reviews % 2 == 1) return QuestionKind.ChooseReading;
        if (record.Stability < WeakDays) return QuestionKind.ChooseMeaning;
        if (record.Stability < WellKnownDays) return QuestionKind.MissingChar;
        return QuestionKind.BuildFromMeaning;
    }

    /// <summary>The question of <paramref name="kind"/> about <paramref name="row"/>, its decoys drawn from
    /// <paramref name="table"/> with <paramref name="random"/>.</summary>
    public static ReviewQuestion Make(QuestionKind kind, level row, levelConfig table, Random random)
    {
        var readings = IdiomReadings.Of(table);
        return kind switch
        {
            QuestionKind.ChooseMeaning => MeaningQuestion(row, table, random),
            QuestionKind.MissingChar => MissingCharQuestion(row, table, readings, random),
            QuestionKind.ChooseReading when readings.PolyphonicAt(row.Idiom) is int at && at >= 0 && at < IdiomReadings.Syllables(row).Length
                => ReadingQuestion(row, readings, random),
            QuestionKind.ChooseReading => MeaningQuestion(row, table, random),
            _ => BuildQuestion(row, readings, random),
        };
    }

    /// <summary>The meaning with the idiom itself (and its variants) masked, so it does not give the answer away.</summary>
    public static string MaskedMeaning(level row) => MeaningMask.Of(row, '□');

    static ReviewQuestion MeaningQuestion(level row, levelConfig table, Random random)
    {
        // Meanings of other idioms of its grade; of the whole table for a grade too small.
        var pool = GradeRows(row.GradeId, table).Where(r => r.Mean != row.Mean).Select(r => r.Mean).Distinct().ToList();
        if (pool.Count < 2) pool = table.List.Where(r => r.Mean != row.Mean).Select(r => r.Mean).Distinct().ToList();
        var choices = Pick(pool, 2, random);
        return Choice(QuestionKind.ChooseMeaning, row, row.Idiom, row.Mean, choices, -1, random);
    }

    static ReviewQuestion MissingCharQuestion(level row, levelConfig table, IdiomReadings readings, Random random)
    {
        var syllables = IdiomReadings.Syllables(row);
        var chars = IdiomReadings.Characters(row.Idiom);
        // A character with others that look and are read like it makes the better gap, then one with either.
        var positions = Enumerable.Range(0, chars.Length).OrderBy(_ => random.Next()).ToList();
        int at = positions.FirstOrDefault(i => LooksAlike(readings, chars, i).Count > 0 && SoundsAlike(readings, chars, syllables, i).Count > 0,
                 positions.FirstOrDefault(i => LooksAlike(readings, chars, i).Count > 0 || SoundsAlike(readings, chars, syllables, i).Count > 0, positions[0]));
        string right = chars[at];
        // Up to two that look like it (of its three most alike), the rest read like it, then more that look alike.
        var looks = LooksAlike(readings, chars, at);
        var chosen = Pick(looks.Take(3).ToList(), 2, random);
        chosen.AddRange(Pick(SoundsAlike(readings, chars, syllables, at).Where(c => !chosen.Contains(c)).ToList(), 3 - chosen.Count, random));
        chosen.AddRange(looks.Where(c => !chosen.Contains(c)).Take(3 - chosen.Count).ToList());
        if (chosen.Count < 3)
        {
            var gradeChars = GradeRows(row.GradeId, table).SelectMany(r => IdiomReadings.Characters(r.Idiom)).Concat(readings.AllChars)
                .Where(c => !chars.Contains(c)).Distinct().Where(c => !chosen.Contains(c)).ToList();
            chosen.AddRange(Pick(gradeChars, 3 - chosen.Count, random));
        }
        string prompt = string.Concat(chars[..at]) + "□" + string.Concat(chars[(at + 1)..]);
        return Choice(QuestionKind.MissingChar, row, prompt, right, chosen, at, random);
    }

    static ReviewQuestion ReadingQuestion(level row, IdiomReadings readings, Random random)
    {
        int at = readings.PolyphonicAt(row.Idiom);
        string right = IdiomReadings.Syllables(row)[at];
        // Its other readings in the table first, then the right reading in other tones.
        var others = readings.ReadingsOf(IdiomReadings.Characters(row.Idiom)[at]).Where(r => r != right)
            .Concat(IdiomReadings.ToneVariants(right)).Distinct().Take(2).ToList();
        return Choice(QuestionKind.ChooseReading, row, row.Idiom, right, others, at, random);
    }

    static ReviewQuestion BuildQuestion(level row, IdiomReadings readings, Random random)
    {
        var chars = IdiomReadings.Characters(row.Idiom);
        var syllables = IdiomReadings.Syllables(row);
        var pool = chars.ToList();
        // One decoy per character: for the first and third one that looks like it, for the second and fourth one read
        // like it, each the other kind where the table has none of the first, else any character of the table.
        for (int i = 0; i < chars.Length; i++)
        {
            var looks = LooksAlike(readings, chars, i).Take(3).Where(c => !pool.Contains(c)).ToList();
            var sounds = SoundsAlike(readings, chars, syllables, i).Where(c => !pool.Contains(c)).ToList();
            var alike = i % 2 == 0 ? (looks.Count > 0 ? looks : sounds) : (sounds.Count > 0 ? sounds : looks);
            var from = alike.Count > 0 ? alike : readings.AllChars.Where(c => !pool.Contains(c)).ToList();
            if (from.Count > 0) pool.Add(from[random.Next(from.Count)]);
        }
        Shuffle(pool, random);
        return new ReviewQuestion { Kind = QuestionKind.BuildFromMeaning, Row = row, Prompt = MaskedMeaning(row), Pool = pool };
    }

    /// <summary>The table's characters that look like the idiom's character at <paramref name="at"/>, none of the
    /// idiom's own, most alike first.</summary>
    static List<string> LooksAlike(IdiomReadings readings, string[] chars, int at) =>
        readings.LookAlike(chars[at]).Where(c => !chars.Contains(c)).ToList();

    /// <summary>The table's characters read like the idiom's character at <paramref name="at"/> (any tone), none of
    /// the idiom's own.</summary>
    static List<string> SoundsAlike(IdiomReadings readings, string[] chars, string[] syllables, int at) =>
        at < syllables.Length ? readings.SoundAlike(syllables[at]).Where(c => !chars.Contains(c)).ToList() : new List<string>();

    static ReviewQuestion Choice(QuestionKind kind, level row, string prompt, string right, List<string> decoys, int position, Random random)
    {
        var choices = new List<string>(decoys) { right };
        Shuffle(choices, random);
        return new ReviewQuestion { Kind = kind, Row = row, Prompt = prompt, Choices = choices, Answer = choices.IndexOf(right), Position = position };
    }

    /// <summary>The rows of the grade, through the table's index (a large table costs no more than a small one).</summary>
    static IEnumerable<level> GradeRows(uint gradeId, levelConfig table)
    {
        var index = LevelIndex.Of(table);
        foreach (var first in index.LevelFirstRows(gradeId))
            foreach (var r in index.LevelRows(gradeId, first.BattleId)) yield return r;
    }

    static List<string> Pick(List<string> from, int count, Random random)
    {
        var copy = new List<string>(from);
        Shuffle(copy, random);
        return copy.Take(count).ToList();
    }

    static void Shuffle<T>(List<T> list, Random random)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
