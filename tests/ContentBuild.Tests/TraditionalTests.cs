using System.Text;
using Tessel.ContentBuild;
using Tessel.ContentBuild.LevelTable;

namespace ContentBuild.Tests;

public class TraditionalTests
{
    // Idioms of the table whose simplified character stands for several traditional ones, each with the form it takes
    // there (written from the idiom's sense: 髮 hair, 發 to issue; 乾 dry, 幹 to do; 後 after, 后 queen; 裡 inside, 里 a
    // lane or a mile; 面 face, 麵 noodles).
    public static TheoryData<string, string> HardCases => new()
    {
        { "千钧一发", "千鈞一髮" },
        { "间不容发", "間不容髮" },
        { "发愤图强", "發憤圖強" },
        { "外强中干", "外強中乾" },
        { "一干二净", "一乾二淨" },
        { "唾面自干", "唾面自乾" },
        { "后来居上", "後來居上" },
        { "死而后已", "死而後已" },
        { "面目全非", "面目全非" },
        { "面面相觑", "面面相覷" },
        { "字里行间", "字裡行間" },
        { "下里巴人", "下里巴人" },
    };

    static readonly Lazy<LevelTableReadResult> Real = new(() => LevelTableSource.Read(RealContent.ContentDir));

    [Theory]
    [MemberData(nameof(HardCases))]
    public void The_dictionary_converts_each_hard_idiom_of_the_table_by_its_phrase(string idiom, string expected)
    {
        Assert.Contains(Real.Value.Rows, r => r.Idiom == idiom);
        var errors = new List<BuildMessage>();
        var dictionary = TraditionalConverter.Read(RealContent.ContentDir, errors);
        Assert.Empty(errors);
        Assert.Equal(expected, dictionary!.Convert(idiom));
        Assert.Equal(expected, Real.Value.Traditional!.Idiom(idiom));
    }

    [RealLevelTableFact]
    public void The_overrides_correct_the_dictionary_and_texts_quote_an_idiom_as_its_row_writes_it()
    {
        var hant = Real.Value.Traditional!;
        var dictionary = TraditionalConverter.Read(RealContent.ContentDir, new List<BuildMessage>())!;
        Assert.Equal("臥薪嚐膽", dictionary.Convert("卧薪尝胆"));
        Assert.Equal("臥薪嘗膽", hant.Idiom("卧薪尝胆"));
        Assert.Contains("臥薪嘗膽", hant.Text("他“卧薪尝胆”十年。"));
        // The forms in use, not the older ones of the first stage.
        Assert.Equal("為眾人吃", hant.Text("为众人吃"));
        // Every idiom of the table has a traditional form of four characters.
        Assert.All(Real.Value.Rows, r => Assert.Null(LevelTableSource.CheckIdiom(hant.Idiom(r.Idiom))));
    }

    // A dictionary of a few lines: 发 is 發 unless a phrase says 髮; 干 is 幹 by itself.
    static TraditionalConverter Fixture() => TraditionalConverter.Parse(new[]
    {
        ("一发千钧\t一髮千鈞\n", "STPhrases.txt"),
        ("发\t發 髮\n干\t幹 乾 干\n钧\t鈞\n强\t強\n说\t說\n头\t頭\n", "STCharacters.txt"),
        ("", "TWVariantsPhrases.txt"),
        ("", "TWVariants.txt"),
    }, new List<BuildMessage>());

    static readonly LevelRow[] FixtureRows =
    {
        new("levels/1.tsv", 2, 1, "发端", 1, 1, "一发千钧", "yī fà qiān jūn", "说外强中干的人。"),
        new("levels/1.tsv", 3, 1, "发端", 1, 1, "外强中干", "wài qiáng zhōng gān", "外面强，里面空。"),
    };

    [Fact]
    public void An_override_must_name_an_idiom_of_the_table_differ_from_the_conversion_and_keep_each_character()
    {
        string file = TraditionalText.OverridesHeader + "\n" +
                      "不在表中\t不在表中\tnot a row\n" +
                      "一发千钧\t一髮千鈞\tthe dictionary says so already\n" +
                      "外强中干\t外強中\tthree characters\n" +
                      "外强中干\t外彊中乾\t彊 is no form of 强\n" +
                      "外强中干\t外強中乾\t干 is dry here\n" +
                      "外强中干\t外強中干\ta second row for it\n" +
                      "一发千钧\t一髮千鈞\n";
        var errors = new List<BuildMessage>();
        var hant = TraditionalText.Make(Fixture(), FixtureRows, new[] { ("levels/traditional/overrides.tsv", Encoding.UTF8.GetBytes(file)) }, errors);
        Assert.Equal(new[] { 2, 3, 4, 5, 7, 8 }, errors.Select(e => e.Line));
        Assert.Contains("not in the level table", errors[0].Text);
        Assert.Contains("already", errors[1].Text);
        Assert.Contains("has 3 characters", errors[2].Text);
        Assert.Contains("'彊' is not a traditional form of '强'", errors[3].Text);
        Assert.Contains("overridden already at line 6", errors[4].Text);
        Assert.Contains("none empty", errors[5].Text);
        // The good row is in force, in the idiom and in every text that quotes it.
        Assert.Equal("外強中乾", hant.Idiom("外强中干"));
        Assert.Equal("說外強中乾的人。", hant.Text("说外强中干的人。"));
        Assert.Equal("一髮千鈞", hant.Idiom("一发千钧"));
    }

    [Fact]
    public void A_phrase_row_must_occur_in_a_text_that_the_dictionary_writes_otherwise()
    {
        // 发 stands alone in 头发白了 and takes its first form, 發: wrong for hair.
        var rows = FixtureRows.Append(new LevelRow("levels/1.tsv", 4, 1, "发端", 1, 1, "白发千丈", "bái fà qiān zhàng", "头发白了。")).ToArray();
        string file = TraditionalText.PhrasesHeader + "\n" +
                      "头发\t頭髮\thair\n" +
                      "千钧\t千鈞\tthe dictionary writes it so already\n" +
                      "乾坤\t乾坤\tin no text\n" +
                      "头\t頭\tone character\n";
        var errors = new List<BuildMessage>();
        var hant = TraditionalText.Make(Fixture(), rows, Array.Empty<(string, byte[])>(), errors,
                                        new[] { ("levels/traditional/phrases.tsv", Encoding.UTF8.GetBytes(file)) }, new[] { "一发千钧之际。" });
        Assert.Equal(new[] { 3, 4, 5 }, errors.Select(e => e.Line));
        Assert.Contains("already wherever it occurs", errors[0].Text);
        Assert.Contains("occurs in no text", errors[1].Text);
        Assert.Contains("two characters or more", errors[2].Text);
        Assert.Equal("頭髮白了。", hant.Text("头发白了。"));
        Assert.Equal("頭發", TraditionalText.Make(Fixture(), rows, Array.Empty<(string, byte[])>(), new List<BuildMessage>()).Text("头发"));
    }

    [Fact]
    public void The_level_table_carries_the_traditional_texts_beside_the_simplified_ones()
    {
        var hant = TraditionalText.Make(Fixture(), FixtureRows, Array.Empty<(string, byte[])>(), new List<BuildMessage>());
        var table = LevelTableSource.ToConfig(FixtureRows, traditional: hant);
        Assert.Equal(new[] { "一发千钧", "外强中干" }, table.List.Select(r => r.Idiom));
        Assert.Equal(new[] { "一髮千鈞", "外強中幹" }, table.List.Select(r => r.IdiomHant));
        Assert.Equal("說外強中幹的人。", table.List[0].MeanHant);
        Assert.Equal("發端", table.List[0].GradeNameHant);
        // A character shown alone takes its first form: 发 as 發, though 一发千钧 writes it 髮.
        Assert.Equal('發', (char)table.HantChars['发']);
        Assert.False(table.HantChars.ContainsKey('一'));
        // Without a dictionary the fields stay empty, and the game shows the simplified texts.
        Assert.All(LevelTableSource.ToConfig(FixtureRows).List, r => Assert.Equal("", r.IdiomHant));
    }
}
