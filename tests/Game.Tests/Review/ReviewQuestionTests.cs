/*
 * Checks the review questions from making to rating. ReviewQuestion.Make is run over the real
 * level table, which needs a BootedGame alive, and over small tables built by hand where
 * look-alikes and rare characters are known exactly. Two theories then cover KindFor, which picks
 * the kind of question for a record, and ReviewCard, which takes picks and rates them. Random
 * generators are seeded, so a failing draw comes back on the next run.
 */
using Datacfg;
using Tessel.Play;

namespace Tessel.Tests;

/// <summary>The questions over the whole real table, the kind an idiom is asked, and how an answer rates.</summary>
public sealed class ReviewQuestionTests
{
    /// <summary>
    /// One generator serves all rows, so the draws for a row depend on the rows before it; changing
    /// the table's order changes the questions checked.
    /// </summary>
    [Fact]
    public void Every_idiom_of_the_table_gets_sound_questions_of_every_kind()
    {
        using var game = new BootedGame();
        var table = TesselApp.S.LevelConfig;
        var readings = IdiomReadings.Of(table);
        var random = new Random(7);
        foreach (var row in table.List)
        {
            var meaning = ReviewQuestion.Make(QuestionKind.ChooseMeaning, row, table, random);
            AssertChoices(meaning, 3, row.Mean);
            // A decoy equal to the row's own meaning would be a second right answer marked wrong.
            Assert.DoesNotContain(meaning.Choices.Where((_, i) => i != meaning.Answer), m => m == row.Mean);

            var missing = ReviewQuestion.Make(QuestionKind.MissingChar, row, table, random);
            AssertChoices(missing, 4, row.Idiom[missing.Position].ToString());
            // Swaps the asked character for the box: 画龙点睛 with position 2 must show 画龙□睛. Position
            // is used here as a string index, which holds while the characters before it take one
            // UTF-16 unit each.
            Assert.Equal(row.Idiom.Remove(missing.Position, 1).Insert(missing.Position, "□"), missing.Prompt);
            // A decoy taken from the idiom itself would be misleading, above all when the idiom
            // repeats a character.
            Assert.All(missing.Choices.Where((_, i) => i != missing.Answer), c => Assert.DoesNotContain(c, row.Idiom));

            var build = ReviewQuestion.Make(QuestionKind.BuildFromMeaning, row, table, random);
            Assert.Equal(8, build.Pool.Count);
            // Lets the pool repeat a tile only as often as the idiom repeats a character. For
            // 一心一意, length 4 with 3 distinct characters, the pool must hold 7 distinct tiles,
            // since 7 + 4 - 3 = 8.
            Assert.Equal(8, build.Pool.Distinct().Count() + row.Idiom.Length - row.Idiom.Distinct().Count());
            Assert.All(row.Idiom, c => Assert.Contains(c.ToString(), build.Pool));
            Assert.DoesNotContain(row.Idiom, build.Prompt);

            // A negative index means no character of the idiom has a second reading in the table.
            // Asking for a reading then has to fall back to a meaning question, and the checks on
            // readings below do not apply.
            int poly = readings.PolyphonicAt(row.Idiom);
            var reading = ReviewQuestion.Make(QuestionKind.ChooseReading, row, table, random);
            if (poly < 0)
            {
                Assert.Equal(QuestionKind.ChooseMeaning, reading.Kind);
                continue;
            }
            AssertChoices(reading, 3, IdiomReadings.Syllables(row)[poly]);
            // Its other reading in the table is among the choices.
            Assert.Contains(readings.ReadingsOf(row.Idiom[poly]).First(r => r != reading.Choices[reading.Answer]), reading.Choices);
        }
    }

    [Fact]
    public void The_review_draws_decoys_that_look_alike_from_the_table()
    {
        // Fixture: 日 looks like 曰 and 目, read like nothing else of the table; 大 looks like 太 and 犬.
        var row = new level { Id = 1, GradeId = 1, BattleId = 1, Idiom = "日大火小", Pinyin = "rì dà huǒ xiǎo", Mean = "m", LookAlikes = { "曰目", "太犬", "", "" } };
        var table = new levelConfig();
        table.List.Add(row);
        // Brings the four look-alikes into the table as characters with readings of their own.
        table.List.Add(new level { Id = 2, GradeId = 1, BattleId = 2, Idiom = "曰目太犬", Pinyin = "yuē mù tài quǎn", Mean = "n" });
        // Twenty seeds are tried so that the result does not hang on one lucky draw.
        for (int seed = 0; seed < 20; seed++)
        {
            var random = new Random(seed);
            var missing = ReviewQuestion.Make(QuestionKind.MissingChar, row, table, random);
            // Only 日 and 大 have others like them: the gap is one of them, its decoys its look-alikes first.
            Assert.Contains(missing.Position, new[] { 0, 1 });
            var looks = missing.Position == 0 ? new[] { "曰", "目" } : new[] { "太", "犬" };
            Assert.All(looks, l => Assert.Contains(l, missing.Choices));
            var build = ReviewQuestion.Make(QuestionKind.BuildFromMeaning, row, table, random);
            // Four of the eight tiles are the idiom's own, which leaves four decoys. At least one
            // look-alike is required for each of the two characters, not both.
            Assert.True(build.Pool.Contains("曰") || build.Pool.Contains("目"), string.Concat(build.Pool));
            Assert.True(build.Pool.Contains("太") || build.Pool.Contains("犬"), string.Concat(build.Pool));
        }

        // The real table carries look-alikes, and its questions use them.
        using var game = new BootedGame();
        var real = TesselApp.S.LevelConfig;
        var readings = IdiomReadings.Of(real);
        var r = new Random(3);
        int looking = 0;
        // The query is lazy, so each question is made as the loop reaches it. A question counts
        // once, however many of its decoys look like the missing character.
        foreach (var q in real.List.Select(row => ReviewQuestion.Make(QuestionKind.MissingChar, row, real, r)))
            if (q.Choices.Where((_, i) => i != q.Answer).Any(c => readings.LookAlike(IdiomReadings.Characters(q.Row.Idiom)[q.Position]).Contains(c))) looking++;
        // At least half is required, without rounding: of 101 questions, 51 must offer a
        // look-alike, as 50 * 2 falls short.
        Assert.True(looking * 2 >= real.List.Count, looking + " of " + real.List.Count + " missing-character questions offer a look-alike");
    }

    /// <summary>The level table counts code points, so an idiom may hold a character outside the basic plane (two UTF-16
    /// units): every question asks about it, shows it and offers it whole, never half of it.</summary>
    [Fact]
    public void A_character_outside_the_basic_plane_is_asked_shown_and_offered_whole()
    {
        ShippedStrings.UseChinese();
        // One code point but two UTF-16 units, so an idiom of four characters starting with it has
        // Length 5, and index 1 is the second half of this character instead of 心.
        const string Rare = "\U00020000";
        var table = new levelConfig();
        uint id = 0;
        // The id goes up before it is used, so rows get 1, 2, 3 and so on, and the meanings "m1",
        // "m2" differ from each other.
        level Row(uint battle, string idiom, string pinyin) => new()
        {
            Id = ++id, GradeId = 1, BattleId = battle, GradeName = "甲", Difficulty = 1, Idiom = idiom, Pinyin = pinyin, Mean = "m" + id,
        };
        table.List.Add(Row(1, Rare + "心一意", "hē xīn yī yì"));
        table.List.Add(Row(1, "三心二意", "sān xīn èr yì"));
        table.List.Add(Row(1, "呵护有加", "hē hù yǒu jiā"));
        table.List.Add(Row(1, "一呼百应", "yī hū bǎi yìng"));
        table.List.Add(Row(2, Rare + "口无言", "hā kǒu wú yán")); // a second reading makes it polyphonic
        var row = table.List[0];
        // The idiom split by code point, the way Position must count; indexing the string would be
        // off by one after the first character.
        string[] chars = { Rare, "心", "一", "意" };
        // Decodes the first character and demands that it uses up the string. Half a surrogate
        // pair does not decode, an empty string is not Done, and two characters leave units over.
        static bool Whole(string c) => System.Text.Rune.DecodeFromUtf16(c, out _, out int used) == System.Buffers.OperationStatus.Done && used == c.Length;
        var random = new Random(3);
        for (int n = 0; n < 20; n++)
        {
            var missing = ReviewQuestion.Make(QuestionKind.MissingChar, row, table, random);
            Assert.Equal(chars[missing.Position], missing.Choices[missing.Answer]);
            Assert.Equal(string.Concat(chars.Select((c, i) => i == missing.Position ? "□" : c)), missing.Prompt);
            Assert.All(missing.Choices, c => Assert.True(Whole(c), "a choice is not one whole character"));

            var build = ReviewQuestion.Make(QuestionKind.BuildFromMeaning, row, table, random);
            Assert.Equal(8, build.Pool.Count);
            Assert.All(chars, c => Assert.Contains(c, build.Pool));
            Assert.All(build.Pool, c => Assert.True(Whole(c), "a tile is not one whole character"));
        }
        var reading = ReviewQuestion.Make(QuestionKind.ChooseReading, row, table, random);
        // Only the rare character has two readings in this table, hē in the first row and hā in
        // the last, so the question has to land on position 0 and take the reading of its own row.
        Assert.Equal((QuestionKind.ChooseReading, 0, "hē"), (reading.Kind, reading.Position, reading.Choices[reading.Answer]));
        Assert.Contains("hā", reading.Choices);
        Assert.Equal("「" + Rare + "」在这里怎么读？", ReviewView.KindLine(reading));
    }

    /// <summary>
    /// The distinct count also proves that the right answer occurs once, so no other index could be
    /// correct.
    /// </summary>
    static void AssertChoices(ReviewQuestion q, int count, string right)
    {
        Assert.Equal(count, q.Choices.Count);
        Assert.Equal(count, q.Choices.Distinct().Count());
        Assert.Equal(right, q.Choices[q.Answer]);
    }

    /// <summary>
    /// Without a polyphonic character the rows climb with stability: meaning at 2.3, missing
    /// character at 8, building at 40. With one, the reading is asked after 1 and 3 reviews, while
    /// after 2 the kind still follows stability.
    /// </summary>
    [Theory]
    [InlineData(2.3f, 0, false, QuestionKind.ChooseMeaning)]
    [InlineData(8f, 0, false, QuestionKind.MissingChar)]
    [InlineData(8f, 1, true, QuestionKind.ChooseReading)]
    [InlineData(8f, 2, true, QuestionKind.MissingChar)]
    [InlineData(40f, 2, false, QuestionKind.BuildFromMeaning)]
    [InlineData(40f, 3, true, QuestionKind.ChooseReading)]
    public void The_kind_follows_how_well_the_idiom_is_known(float stability, int reviews, bool polyphonic, QuestionKind kind)
    {
        var record = new IdiomRecord(1, 0, 0, 0, stability, 5, reviews, 0, 0, IdiomSolver.Player);
        Assert.Equal(kind, ReviewQuestion.KindFor(record, polyphonic));
    }

    /// <summary>
    /// A first right pick in 3 seconds is Good at stability 2.3 but Easy at 30, and 12 seconds
    /// makes it Hard. One wrong pick before the right one gives Hard; a second wrong pick or a
    /// reveal gives Again. Building is allowed more time, so 15 seconds is still Good.
    /// </summary>
    [Theory]
    // picks: 'r' right, 'w' wrong, '?' reveal
    [InlineData(QuestionKind.ChooseMeaning, "r", 3.0, 2.3f, ReviewRating.Good)]
    [InlineData(QuestionKind.ChooseMeaning, "r", 3.0, 30f, ReviewRating.Easy)]
    [InlineData(QuestionKind.ChooseMeaning, "r", 12.0, 30f, ReviewRating.Hard)]
    [InlineData(QuestionKind.ChooseMeaning, "wr", 2.0, 30f, ReviewRating.Hard)]
    [InlineData(QuestionKind.ChooseMeaning, "ww", 2.0, 30f, ReviewRating.Again)]
    [InlineData(QuestionKind.MissingChar, "w?", 2.0, 30f, ReviewRating.Again)]
    [InlineData(QuestionKind.BuildFromMeaning, "r", 15.0, 30f, ReviewRating.Good)]
    [InlineData(QuestionKind.BuildFromMeaning, "r", 6.0, 30f, ReviewRating.Easy)]
    public void An_answer_rates_the_review(QuestionKind kind, string picks, double seconds, float stability, ReviewRating rating)
    {
        var row = new level { Id = 1, Idiom = "画龙点睛", Mean = "m" };
        // Answer is 1, so the loop below picks 1 for right and 0 for wrong. In "ww" the same wrong
        // choice is picked twice and both count.
        var card = new ReviewCard(0, new ReviewQuestion { Kind = kind, Row = row, Choices = new[] { "a", "b", "c" }, Answer = 1 });
        foreach (char p in picks)
        {
            if (p == '?') card.Reveal();
            else if (kind == QuestionKind.BuildFromMeaning) card.Spell(p == 'r' ? row.Idiom : "画蛇添足");
            else card.Pick(p == 'r' ? 1 : 0);
        }
        // Each picks string has to finish the card, by a right answer, a second wrong one or a
        // reveal, before it is rated.
        Assert.True(card.Done);
        Assert.Equal(rating, card.Rate(seconds, stability));
    }
}
