using Tessel.ContentBuild.LevelTable;
using static ContentBuild.Tests.Tables;

namespace ContentBuild.Tests;

public class ContentRulesTests
{
    /// <summary>
    /// A null problem means the reading must pass; otherwise the text is a fragment of the message.
    /// The order of the checks shows in "yìà", which has two tone marks but is refused because
    /// "yia" is no syllable, while "āǐ" spells "ai" and so gets as far as the count of marks. A
    /// doubled or trailing space fails as a wrong number of syllables.
    /// </summary>
    [Theory]
    [InlineData("yī xīn yī yì", null)]
    [InlineData("Lǘ chún mǎ zuǐ", null)]
    [InlineData("lüè qū nǚ ér", null)]
    [InlineData("yī xīn yiě yì", "\"yiě\" is not a syllable of Mandarin")]
    [InlineData("yī xīn yī yi", "syllable \"yi\" has no tone mark")]
    [InlineData("yī xīn yī yìà", "\"yìà\" is not a syllable of Mandarin")]
    [InlineData("yī xīn yī yì1", "\"yì1\" is not a syllable of Mandarin")]
    [InlineData("hǎo āǐ yī yì", "syllable \"āǐ\" has 2 tone marks")]
    [InlineData("guǐ gǔi yī yì", "the tone mark of \"gǔi\" belongs on its \"i\"")]
    [InlineData("hoū yī yī yì", "the tone mark of \"hoū\" belongs on its \"o\"")]
    [InlineData("yi\u0304 xīn yī yì", "carries a combining mark")]
    [InlineData("yī xīn yīyì", "is not four syllables")]
    [InlineData("yī xīn  yī yì", "is not four syllables")]
    [InlineData("yī xīn yī yì ", "is not four syllables")]
    public void A_reading_is_four_toned_syllables_of_mandarin(string reading, string? problem)
    {
        string? found = PinyinReading.Check(reading);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    /// <summary>
    /// Syllables are matched to characters by position: the last "yì" of 一心一意 passes because it
    /// belongs to 意, while the first "yì" of 一本正经 stands for 一 and is refused.
    /// </summary>
    [Theory]
    [InlineData("一心一意", "yī xīn yī yì", null)]
    [InlineData("目不转睛", "mù bù zhuǎn jīng", null)]
    [InlineData("一本正经", "yì běn zhèng jīng", "一 is written \"yī\" in every reading, not \"yì\"")]
    [InlineData("不慌不忙", "bù huāng bú máng", "不 is written \"bù\" in every reading, not \"bú\"")]
    public void One_and_not_keep_their_own_tones(string idiom, string reading, string? problem)
    {
        string? found = PinyinReading.CitationTone(idiom, reading);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    /// <summary>Four distinct characters from the given offsets into the CJK block.</summary>
    static string Chars(params int[] offsets) => new(offsets.Select(o => (char)(0x4E00 + o)).ToArray());

    [Fact]
    public void An_idiom_used_twice_in_the_table_names_both_files_and_lines()
    {
        var a = File(Level(1, "甲", 1, 1, 4, 0));
        var b = File(Level(2, "乙", 1, 1, 3, 10).Append(Row(2, "乙", 1, 1, Idiom(2))));
        var error = Assert.Single(Parse(("content/levels/a.tsv", a), ("content/levels/b.tsv", b)).Errors);
        Assert.Equal(("content/levels/b.tsv", 5), (error.File, error.Line));
        Assert.Contains("idiom \"" + Idiom(2) + "\" of level 1 of grade 2 is already in level 1 of grade 1 (content/levels/a.tsv:4)", error.Text);
    }

    [Fact]
    public void Two_idioms_of_a_level_sharing_a_character_are_named_with_the_character()
    {
        var rows = new[]
        {
            Row(1, "甲", 1, 1, Chars(0, 1, 2, 3)), Row(1, "甲", 1, 1, Chars(4, 5, 6, 7)),
            Row(1, "甲", 1, 1, Chars(8, 9, 5, 11)), Row(1, "甲", 1, 1, Chars(12, 12, 14, 15)), // a character twice inside one idiom is fine
        };
        var error = Assert.Single(Parse(("f.tsv", File(rows))).Errors);
        Assert.Equal(4, error.Line);
        Assert.Contains("shares the character \"" + Chars(5) + "\" with \"" + Chars(4, 5, 6, 7) + "\" (line 3)", error.Text);
    }

    [Fact]
    public void A_pool_that_spells_an_idiom_of_another_level_is_named_at_the_level_and_the_idiom()
    {
        // Level 1 of grade 1 holds the characters 100 to 103 of grade 2's idiom, one in each of its idioms.
        var level1 = new[] { Chars(100, 1, 2, 3), Chars(4, 101, 6, 7), Chars(8, 9, 102, 11), Chars(12, 13, 14, 103) };
        var rows = level1.Select(i => Row(1, "甲", 1, 1, i))
            .Concat(Level(1, "甲", 1, 2, 4, 40))
            .Concat(new[] { Row(2, "乙", 1, 1, Chars(100, 101, 102, 103)) }).Concat(Level(2, "乙", 1, 1, 3, 50));
        var error = Assert.Single(Parse(("f.tsv", File(rows))).Errors);
        Assert.Equal(2, error.Line);
        Assert.Contains("the characters of level 1 of grade 1 also spell \"" + Chars(100, 101, 102, 103) + "\" of level 1 of grade 2 (f.tsv:10)",
                        error.Text);

        // A character the idiom needs twice must be in the pool twice.
        var once = new[] { Chars(100, 1, 2, 3), Chars(4, 5, 6, 7), Chars(8, 9, 10, 11), Chars(12, 13, 14, 101) };
        // The pool holds 100 and 101 once each and the idiom needs both twice, so a check that
        // only asked whether each character is present would wrongly refuse this table.
        var twice = once.Select(i => Row(1, "甲", 1, 1, i)).Append(Row(2, "乙", 1, 1, Chars(100, 100, 101, 101)))
            .Concat(Level(2, "乙", 1, 1, 3, 50));
        Assert.True(Parse(("f.tsv", File(twice))).IsValid);
    }

    [Fact]
    public void The_data_model_rules_alone_accept_a_generated_table_that_repeats_idioms()
    {
        // Both levels hold idioms 0 to 3, and each reading becomes two syllables without tones.
        // The strict rules thus give 8 errors for readings and 4 for the repeats in level 2, and
        // the data model rules give none for the same text.
        var rows = Level(1, "甲", 1, 1, 4, 0).Concat(Level(1, "甲", 1, 2, 4, 0))
            .Select(r => r.Replace("yī xīn yī yì", "pin yin"));
        var text = File(rows);
        var strict = LevelTableSource.Parse(new[] { ("f.tsv", System.Text.Encoding.UTF8.GetBytes(text)) });
        Assert.Equal(8, strict.Errors.Count(e => e.Text.Contains("is not four syllables")));
        Assert.Equal(4, strict.Errors.Count(e => e.Text.Contains("is already in level 1 of grade 1")));
        var loose = LevelTableSource.Parse(new[] { ("f.tsv", System.Text.Encoding.UTF8.GetBytes(text)) }, LevelTableRules.DataModel);
        Assert.True(loose.IsValid, string.Join("\n", loose.Errors));
    }

    [Fact]
    public void Each_idiom_gets_a_decoy_of_another_level_that_spells_no_other_idiom_with_its_level()
    {
        // Level 1's characters with a decoy from grade 2's idiom would spell it if three of its characters were there.
        var level1 = new[] { Chars(100, 1, 2, 3), Chars(4, 101, 6, 7), Chars(8, 9, 102, 11), Chars(12, 13, 14, 15) };
        var rows = level1.Select(i => Row(1, "甲", 1, 1, i))
            .Concat(Level(1, "甲", 1, 2, 4, 40))
            .Concat(new[] { Row(2, "乙", 1, 1, Chars(100, 101, 102, 103)) }).Concat(Level(2, "乙", 1, 1, 3, 50));
        var table = Parse(("f.tsv", File(rows)));
        Assert.True(table.IsValid, string.Join("\n", table.Errors));
        foreach (var level in table.Rows.GroupBy(r => (r.Grade, r.Level)))
        {
            // Gathers the characters of the whole level, because a decoy must be foreign to all
            // idioms of the level and not just to its own.
            var own = level.SelectMany(r => r.Idiom).ToHashSet();
            Assert.All(level, r => Assert.Equal(Decoys.PerIdiom, r.Decoys.Length));
            Assert.All(level, r => Assert.DoesNotContain(r.Decoys[0], own));
            Assert.Equal(level.Count(), level.Select(r => r.Decoys).Distinct().Count());
        }
        // The pool already has 100, 101 and 102, so 103 is the one character that would complete
        // the idiom of grade 2.
        Assert.DoesNotContain(table.Rows.Where(r => r.Grade == 1 && r.Level == 1), r => r.Decoys == Chars(103));
        Assert.Empty(Decoys.Check(table.Rows));
        // Every build chooses the same.
        Assert.Equal(table.Rows.Select(r => r.Decoys), Parse(("f.tsv", File(rows))).Rows.Select(r => r.Decoys));
    }

    [Fact]
    public void Decoys_are_checked_as_the_pool_is()
    {
        var level1 = new[] { Chars(100, 1, 2, 3), Chars(4, 101, 6, 7), Chars(8, 9, 102, 11), Chars(12, 13, 14, 15) };
        var rows = level1.Select(i => Row(1, "甲", 1, 1, i))
            .Concat(new[] { Row(2, "乙", 1, 1, Chars(100, 101, 102, 103)) }).Concat(Level(2, "乙", 1, 1, 3, 50));
        var table = Parse(("f.tsv", File(rows))).Rows.ToList();
        table[0] = table[0] with { Decoys = Chars(103) };
        table[1] = table[1] with { Decoys = Chars(1) };
        table[2] = table[2] with { Decoys = "a" };
        var problems = Decoys.Check(table).Select(m => m.Line + ": " + m.Text).ToList();
        Assert.Contains(problems, p => p.StartsWith("2: with its decoys the characters of level 1 of grade 1 spell \"" + Chars(100, 101, 102, 103) + "\" of level 1 of grade 2 (f.tsv:6)", StringComparison.Ordinal));
        Assert.Contains(problems, p => p == "3: decoy \"" + Chars(1) + "\" of idiom \"" + Chars(4, 101, 6, 7) + "\" is a character of its own level");
        Assert.Contains(problems, p => p == "4: decoy \"a\" of idiom \"" + Chars(8, 9, 102, 11) + "\" is not a CJK character");
    }

    /// <summary>
    /// The ü must survive because lü and lu are different syllables; only the tone goes, and a
    /// capital becomes small, as "Ér" gives "er".
    /// </summary>
    [Theory]
    [InlineData("lǜ", "lü")]
    [InlineData("lù", "lu")]
    [InlineData("zhuǎn", "zhuan")]
    [InlineData("Ér", "er")]
    public void A_syllable_without_its_tone_keeps_ü_apart(string syllable, string toneless) =>
        Assert.Equal(toneless, Decoys.Toneless(syllable));
}
