using System.Text;
using Tessel.ContentBuild.LevelTable;

namespace ContentBuild.Tests;

public class IdiomEntryTests
{
    // Two levels of four idioms; no two idioms of a level share a character.
    static readonly LevelRow[] Rows =
    {
        R(1, "一帆风顺", "yī fān fēng shùn"), R(1, "画蛇添足", "huà shé tiān zú"), R(1, "守株待兔", "shǒu zhū dài tù"), R(1, "亡羊补牢", "wáng yáng bǔ láo"),
        R(2, "马到成功", "mǎ dào chéng gōng"), R(2, "对牛弹琴", "duì niú tán qín"), R(2, "井底之蛙", "jǐng dǐ zhī wā"), R(2, "刻舟求剑", "kè zhōu qiú jiàn"),
    };

    /// <summary>
    /// Only level, idiom and pinyin vary, because the entry rules tested here turn on which idioms
    /// share a level.
    /// </summary>
    static LevelRow R(uint level, string idiom, string pinyin) =>
        new("content/levels/1-a.tsv", 0, 1, "甲", 1, level, idiom, pinyin, "意思");

    /// <summary>
    /// A whole row written out by hand: nine fields, the closing tab leaving the antonyms empty. It
    /// links to 刻舟求剑, which is allowed because that idiom is in the other level.
    /// </summary>
    const string Good = "守株待兔\t守着树桩等兔子\t比喻死守经验，不知变通\t《韩非子》：农夫捡到撞死的兔子后天天守着树桩\t他总想守株待兔，等好运自己上门。\t"
                        + "to wait for luck instead of working for it\t守株候兔\t刻舟求剑\t";

    /// <summary>
    /// The defaults pass together for 守株待兔 only. A row for another idiom has to blank or replace
    /// the example, since an example must contain its own idiom or one of its variants.
    /// </summary>
    static string Entry(string idiom = "守株待兔", string literal = "守着树桩等兔子", string figurative = "比喻死守经验，不知变通",
                        string source = "《韩非子》：农夫捡到撞死的兔子后天天守着树桩", string example = "他总想守株待兔，等好运自己上门。",
                        string english = "to wait for luck instead of working for it", string variants = "守株候兔",
                        string synonyms = "", string antonyms = "") =>
        string.Join('\t', idiom, literal, figurative, source, example, english, variants, synonyms, antonyms);

    static IdiomEntryReadResult Parse(params string[] lines) =>
        IdiomEntrySource.Parse(new[] { ("content/levels/entries/1-a.tsv", Encoding.UTF8.GetBytes(IdiomEntrySource.Header + "\n" + string.Join("\n", lines) + "\n")) }, Rows);

    [Fact]
    public void A_good_entry_is_read_with_its_fields()
    {
        var result = Parse("# a comment", Entry());
        Assert.Empty(result.Errors);
        var e = result.Entries["守株待兔"];
        Assert.Equal(("守着树桩等兔子", "比喻死守经验，不知变通", "to wait for luck instead of working for it"), (e.Literal, e.Figurative, e.English));
        Assert.Equal(new[] { "守株候兔" }, e.Variants);
        // The comment line is skipped but still counted: header 1, comment 2, entry 3.
        Assert.Equal(3, e.Line);
    }

    /// <summary>
    /// Each value must lead to exactly one error, even where it touches two rules: 守株待兔 as its own
    /// variant is also an idiom of the table, but only the first fault is expected. The default
    /// example spells the idiom itself, so a bad variant does not make the example fail too.
    /// </summary>
    [Theory]
    [InlineData("idiom", "一石二鸟", "the idiom \"一石二鸟\" is not in the level table")]
    [InlineData("idiom", "守株待", "has 3 characters")]
    [InlineData("figurative", "", "the figurative field is empty")]
    [InlineData("figurative", "比喻一心只想着画蛇添足的人", "the figurative spells 画蛇添足, another idiom of its level")]
    [InlineData("literal", "守着树桩等兔子守着树桩等兔子守着树桩等兔子守着树桩等兔子守着树桩等兔子守着树桩等兔子守着树桩等兔子守着树桩等兔子守着树桩等兔子守着树桩等兔子守着树桩等兔子守着树桩等兔子",
                "the literal has 84 characters; at most 80")]
    [InlineData("source", "韩非子：农夫守着树桩", "is not written 《书名》：a short line")]
    [InlineData("source", "《韩非子》：", "is not written 《书名》：a short line")]
    [InlineData("example", "别守株待兔。", "the example has 6 characters; at least 12")]
    [InlineData("example", "他总想守株待兔，等好运自己上门，可是好运从来不会自己找上一个不肯动手的人。", "at most 30")]
    [InlineData("example", "他总想坐着不动，等好运自己找上门来。", "does not contain 守株待兔 or a variant of it")]
    [InlineData("english", "to wait for luck 守株", "contains \"守\"")]
    [InlineData("english", "to wait，for luck", "contains \"，\"")]
    [InlineData("english", "to wait for luck instead of working for it, as the farmer who waited by the stump did", "at most 80")]
    [InlineData("variants", "守株待兔", "the variants name the idiom itself")]
    [InlineData("variants", "刻舟求剑", "the variant 刻舟求剑 is an idiom of the table")]
    [InlineData("variants", "守株候兔、", "have an empty item")]
    [InlineData("variants", "守株待羊", "the variant 守株待羊 can be spelt from the characters of its level")] // 羊 is 亡羊补牢's
    [InlineData("variants", "守株候", "has 3 characters")]
    [InlineData("synonyms", "守株待兔", "the synonyms name the idiom itself")]
    [InlineData("synonyms", "守株", "has 2 characters; a related idiom has 3 to 12")]
    [InlineData("synonyms", "亡羊补牢", "the synonyms name 亡羊补牢, another idiom of its level")]
    [InlineData("antonyms", "刻舟求剑、刻舟求剑", "name 刻舟求剑 twice")]
    public void A_bad_field_fails_the_build_at_its_line(string column, string value, string problem)
    {
        string line = column switch
        {
            "idiom" => Entry(idiom: value),
            "literal" => Entry(literal: value),
            "figurative" => Entry(figurative: value),
            "source" => Entry(source: value),
            "example" => Entry(example: value),
            "english" => Entry(english: value),
            "variants" => Entry(variants: value),
            "synonyms" => Entry(synonyms: value),
            _ => Entry(antonyms: value),
        };
        var result = Parse(Entry(idiom: "马到成功", literal: "", example: "", english: "", variants: "", source: ""), line);
        var error = Assert.Single(result.Errors);
        Assert.Equal(("content/levels/entries/1-a.tsv", 3), (error.File, error.Line));
        Assert.Contains(problem, error.Text);
        // A refused row leaves no entry behind. In the idiom cases the row's key is the bad value
        // itself, so that is the one looked for.
        Assert.DoesNotContain(column == "idiom" ? value : "守株待兔", result.Entries.Keys);
    }

    [Fact]
    public void An_example_may_show_a_variant_and_empty_optional_fields_pass()
    {
        // The first example has 守株候兔 and not the idiom, so it passes only through the default
        // variants field. The second row keeps its figurative, the one field besides the idiom
        // that it does not leave empty.
        var result = Parse(Entry(example: "他还在守株候兔，等好运自己上门。"), Entry(idiom: "井底之蛙", literal: "", source: "", example: "", english: "", variants: ""));
        Assert.Empty(result.Errors);
        Assert.Equal(2, result.Entries.Count);
    }

    [Fact]
    public void Structural_faults_are_named_at_their_lines()
    {
        var bytes = Encoding.UTF8.GetBytes("idiom\tliteral\n" + Entry() + "\n" + Entry(idiom: "刻舟求剑", variants: "", example: "") + "\t\n" + Good + "\n");
        var errors = IdiomEntrySource.Parse(new[] { ("e.tsv", bytes) }, Rows).Errors;
        Assert.Collection(errors,
            e => Assert.Equal((1, true), (e.Line, e.Text.Contains("must start with the header line"))),
            e => Assert.Equal((3, true), (e.Line, e.Text.Contains("the row has 10 fields"))),
            e => Assert.Equal((4, true), (e.Line, e.Text.Contains("has an entry already at line 2"))));
        // The byte 0xFF cannot occur in UTF-8. The file gives this error alone, with no complaint
        // about the missing header.
        Assert.Contains("not valid UTF-8", Assert.Single(IdiomEntrySource.Parse(new[] { ("e.tsv", new byte[] { 0xFF }) }, Rows).Errors).Text);
    }

    [Fact]
    public void Related_idioms_keep_the_table_ones_and_are_listed_both_ways()
    {
        // Linked idioms must come from the other level, as naming one of the same level is an
        // error; 守株待兔 is in level 1 and both table idioms it names are in level 2.
        var result = Parse(
            Entry(synonyms: "刻舟求剑、缘木求鱼、醉翁之意不在酒", antonyms: "对牛弹琴"), // not in the table: left out quietly
            Entry(idiom: "一帆风顺", literal: "", source: "", example: "", english: "", variants: "", synonyms: "马到成功"));
        Assert.Empty(result.Errors);
        Assert.Equal(new[] { "刻舟求剑" }, result.Entries["守株待兔"].Synonyms);
        Assert.Equal(new[] { "对牛弹琴" }, result.Entries["守株待兔"].Antonyms);
        // Idioms without entries of their own carry the links back.
        Assert.Equal(new[] { "守株待兔" }, result.Entries["刻舟求剑"].Synonyms);
        Assert.Equal(new[] { "守株待兔" }, result.Entries["对牛弹琴"].Antonyms);
        Assert.Equal(new[] { "一帆风顺" }, result.Entries["马到成功"].Synonyms);
    }

    [Fact]
    public void Links_are_kept_two_on_an_idiom_links_named_from_both_ends_first_and_a_synonym_is_never_an_antonym()
    {
        string Bare(string idiom, string synonyms = "", string antonyms = "") =>
            Entry(idiom: idiom, literal: "", source: "", example: "", english: "", variants: "", synonyms: synonyms, antonyms: antonyms);
        // 一帆风顺 is claimed by three entries; 井底之蛙's claim is answered by 一帆风顺's own, so it is kept before
        // 马到成功's, which comes first in the table; 对牛弹琴's claim finds no room and is left out on both idioms.
        var result = Parse(Bare("一帆风顺", synonyms: "井底之蛙"), Bare("马到成功", synonyms: "一帆风顺"), Bare("对牛弹琴", synonyms: "一帆风顺"),
                           Bare("井底之蛙", synonyms: "一帆风顺"), Bare("刻舟求剑", antonyms: "守株待兔"), Bare("守株待兔", synonyms: "刻舟求剑"));
        // The order matters: the link named from both ends comes first, then the one-sided link
        // that took the second and last place.
        Assert.Equal(new[] { "井底之蛙", "马到成功" }, result.Entries["一帆风顺"].Synonyms);
        Assert.Equal(new[] { "一帆风顺" }, result.Entries["井底之蛙"].Synonyms);
        // Losing a link is no error, and the idiom keeps its entry with an empty list.
        Assert.Empty(result.Entries["对牛弹琴"].Synonyms);
        var error = Assert.Single(result.Errors);
        Assert.Equal(6, error.Line);
        Assert.Contains("the entry of 刻舟求剑: 守株待兔 is named its antonym here but its synonym by the entry of 守株待兔", error.Text);
    }

    [Fact]
    public void The_encoded_table_carries_the_entry_and_the_spoken_reading()
    {
        var entries = Parse(Entry(synonyms: "刻舟求剑")).Entries;
        var table = LevelTableSource.ToConfig(Rows, entries);
        var row = table.List.Single(r => r.Idiom == "守株待兔");
        Assert.Equal(("比喻死守经验，不知变通", "《韩非子》：农夫捡到撞死的兔子后天天守着树桩", "他总想守株待兔，等好运自己上门。"), (row.Figurative, row.Source, row.Example));
        Assert.Equal(new[] { "守株候兔" }, row.Variants);
        Assert.Equal(new[] { "刻舟求剑" }, row.Synonyms);
        // 刻舟求剑 has no row of its own, so this link reaches the table only through the entry made
        // for the way back.
        Assert.Equal(new[] { "守株待兔" }, table.List.Single(r => r.Idiom == "刻舟求剑").Synonyms);
        // 一 is written yī but spoken yì before the first-tone fān. 画蛇添足 has no such change, and
        // its spoken reading stays empty instead of repeating the pinyin.
        Assert.Equal("yì fān fēng shùn", table.List[0].SpokenPinyin);
        Assert.Equal("", table.List[1].SpokenPinyin);
        // An idiom without an entry is encoded with empty text, not null.
        Assert.Equal("", table.List[1].Figurative);
    }

    [Fact]
    public void The_content_build_reads_entry_files_beside_their_level_files_only()
    {
        using var dir = new TempDir();
        // The columns must follow the order of LevelTableSource.Header, and these rows must pass
        // the level table's own checks, because the test allows one error in all.
        dir.Write("levels/1-a.tsv", LevelTableSource.Header + "\n" + string.Join("\n", Rows.Select(r =>
            string.Join('\t', r.Grade, r.GradeName, r.Difficulty, r.Level, r.Idiom, r.Pinyin, r.Meaning))) + "\n");
        dir.Write("levels/entries/1-a.tsv", IdiomEntrySource.Header + "\n" + Good + "\n");
        // An entry file is matched to its level file by name. This one has a valid header and no
        // rows, so the missing levels/2-b.tsv is its only fault.
        dir.Write("levels/entries/2-b.tsv", IdiomEntrySource.Header + "\n");
        var result = LevelTableSource.Read(dir.Path);
        // The fault in one entry file does not discard the entries read from the other.
        Assert.Contains("守株待兔", result.Entries.Keys);
        var error = Assert.Single(result.Errors);
        Assert.EndsWith("levels/entries/2-b.tsv", error.File);
        Assert.Contains("there is no level file 2-b.tsv for these entries", error.Text);
    }
}
