/*
 * Tests the reference list of established idioms and the rules built on it, mostly with tiny
 * tables held in strings. Reference parses the fixed Words list with optional hand-kept files,
 * while Rows and Entry make the level rows and dictionary entries that ContentRules, Decoys and
 * GlossCheck judge. Further tests cover meanings that quote their idiom or copy a gloss, and the
 * numbering of grades by how common their idioms are. The last two read the shipped content, so
 * they change with the data as well as with the code.
 */
using System.Text;
using Tessel.ContentBuild;
using Tessel.ContentBuild.LevelTable;
using static ContentBuild.Tests.Tables;

namespace ContentBuild.Tests;

/// <summary>The reference list of established idioms, the rule that no level spells one it would judge wrong, and
/// the meanings that must not give their idiom away.</summary>
public class ReferenceRuleTests
{
    /// <summary>
    /// Word, count and tag, parted by tabs. Only the words tagged i become idioms; 说一不二, tagged l,
    /// keeps its count without being one, and several tests lean on that difference.
    /// </summary>
    const string Words = ReferenceWords.WordsHeader + "\n一言不发\t425\ti\n说一不二\t20\tl\n令狐冲笑\t5\ti\n";

    /// <summary>
    /// Pass an errors list to look at the faults; without one they go to a throwaway list and are
    /// lost. Note that Parse takes the errors before the other-sense file, unlike this helper.
    /// </summary>
    static ReferenceWords Reference(string added = "", string dropped = "", string otherSense = "", List<BuildMessage>? errors = null) =>
        ReferenceWords.Parse(("content/levels/reference/words.tsv", Words), ("content/levels/reference/added.txt", added),
                             ("content/levels/reference/dropped.txt", dropped), errors ?? new List<BuildMessage>(),
                             ("content/levels/reference/other-sense.txt", otherSense));

    [Fact]
    public void The_list_is_the_dictionarys_idioms_with_the_added_ones_less_the_dropped_ones()
    {
        var errors = new List<BuildMessage>();
        var reference = Reference("# ours\n量力而行\n", "令狐冲笑\n", "", errors);
        Assert.Empty(errors);
        Assert.Equal(new[] { "一言不发", "量力而行" }, reference.Idioms.Order(StringComparer.Ordinal));
        // Counts come from the word list whether or not the word is an idiom, and an added idiom
        // missing from that list counts 0.
        Assert.Equal((425, 20, 0), (reference.Count("一言不发"), reference.Count("说一不二"), reference.Count("量力而行")));
    }

    [Theory]
    [InlineData("一言不发\n", "", "", "added.txt", 1, "already an idiom")]
    [InlineData("", "说一不二\n", "", "dropped.txt", 1, "is not an idiom")]
    [InlineData("\n\n一言\n", "", "", "added.txt", 3, "has 2 characters")]
    [InlineData("", "", "以怨报德 以德报恩\n", "other-sense.txt", 1, "not two idioms of the same characters")]
    public void A_bad_line_of_the_hand_kept_files_is_named_by_file_and_line(string added, string dropped, string otherSense,
                                                                          string file, int line, string problem)
    {
        var errors = new List<BuildMessage>();
        Reference(added, dropped, otherSense, errors);
        var error = Assert.Single(errors);
        Assert.Equal(("content/levels/reference/" + file, line), (error.File, error.Line));
        Assert.Contains(problem, error.Text);
    }

    [Fact]
    public void Derive_keeps_the_counted_four_character_words_of_the_dictionary()
    {
        // Two lines survive. AT&T has four characters but isn't Chinese, 一言 is too short, and 盗铃掩耳
        // is left out with its count of 3. The repeated 一言不发 keeps its first count, 425; the 12 is
        // neither added nor put in its place.
        var dictionary = new[] { "一言不发 425 i", "AT&T 3 nz", "说一不二 20 l", "盗铃掩耳 3 i", "一言 900 n", "一言不发 12 i" };
        Assert.Equal(ReferenceWords.WordsHeader + "\n一言不发\t425\ti\n说一不二\t20\tl\n", ReferenceWords.Derive(dictionary));
    }

    /// <summary>
    /// Puts all the idioms into level 1 of grade 1, so their characters form one pool. Parse errors
    /// are not looked at, which lets a fixture be much smaller than a real table.
    /// </summary>
    static IReadOnlyList<LevelRow> Rows(params string[] idioms) =>
        Parse(("content/levels/1-a.tsv", File(idioms.Select(i => Row(1, "甲", 1, 1, i))))).Rows;

    /// <summary>
    /// Fills in only what the tests read, mainly the variants; others are set with a
    /// with-expression. The file name e.tsv lets a test tell a fault in an entry from one in a
    /// level table.
    /// </summary>
    static IdiomEntry Entry(string idiom, params string[] variants) =>
        new("e.tsv", 2, idiom, "", "意思", "", "", "", variants, Array.Empty<string>(), Array.Empty<string>());

    [Fact]
    public void A_level_that_spells_an_established_idiom_outside_its_own_is_named_by_file_level_and_idiom()
    {
        // 一言为定 + 不发之覆 + … : 一, 言, 不, 发 are all in the pool.
        var rows = Rows("一言为定", "不知所云", "发愤图强", "山清水秀");
        var error = Assert.Single(ContentRules.CheckReference(rows, new Dictionary<string, IdiomEntry>(), Reference()));
        Assert.Equal(("content/levels/1-a.tsv", 2), (error.File, error.Line));
        Assert.Contains("level 1 of grade 1 spell the established idiom \"一言不发\"", error.Text);
    }

    [Fact]
    public void A_spelling_listed_as_a_variant_or_as_a_reordering_of_another_sense_passes()
    {
        var rows = Rows("一言不发", "山清水秀", "以德报怨", "风调雨顺");
        // Both added idioms can be spelled from the level: 雨顺风调 reorders 风调雨顺, and 以怨报德 reorders
        // 以德报怨. The other-sense pair excuses only the second. 一言不发 is in the list as well, but
        // passes as one of the level's own idioms.
        var reference = Reference("雨顺风调\n以怨报德\n", "", "以怨报德 以德报怨\n");
        var none = new Dictionary<string, IdiomEntry>();
        // Takes the text between the first pair of quotation marks, the idiom the message names.
        // Single also proves that nothing else was reported.
        Assert.Equal("雨顺风调", Assert.Single(ContentRules.CheckReference(rows, none, reference)).Text.Split('"')[1]);
        var entries = new Dictionary<string, IdiomEntry> { ["风调雨顺"] = Entry("风调雨顺", "雨顺风调") };
        Assert.Empty(ContentRules.CheckReference(rows, entries, reference));
    }

    [Fact]
    public void Decoys_spell_no_established_idiom_with_the_levels_characters()
    {
        // 一言为定 with 不知所云 and 发愤图强 holds 一, 言 and 不: a 发 among its decoys would spell 一言不发.
        var rows = Rows("一言为定", "不知所云", "山清水秀", "日月如梭");
        // None of the four idioms holds 发, so the first row's decoy is what completes 一言不发. The
        // other rows get the characters that follow 甲 in code order, which keeps the decoys
        // distinct.
        var withFa = rows.Select((r, i) => r with { Decoys = i == 0 ? "发" : ((char)('甲' + i)).ToString() }).ToList();
        var established = Reference().Idioms;
        Assert.Contains(Decoys.Check(withFa, established), m => m.Text.EndsWith("spell the established idiom \"一言不发\"", StringComparison.Ordinal));
        // The list is optional, and without it the same decoys draw no such message.
        Assert.DoesNotContain(Decoys.Check(withFa), m => m.Text.Contains("established"));

    }

    /// <summary>
    /// Curly and corner quotation marks both excuse the idiom, and one left open counts as running
    /// to the end of the text. In the fourth case the quotation holds only part of the idiom, so
    /// the full spelling after it is still a fault.
    /// </summary>
    [Theory]
    [InlineData("殷浩整天在空中写“咄咄怪事”四个字。", null)]
    [InlineData("殷浩整天在空中写「咄咄怪事」四个字。", null)]
    [InlineData("殷浩整天在空中写咄咄怪事四个字。", "spells its own idiom outside a quotation")]
    [InlineData("他写“咄咄”，又写怪事。咄咄怪事。", "spells its own idiom outside a quotation")]
    [InlineData("殷浩整天在空中写\"咄咄怪事\"四个字。", "holds an ASCII quotation mark")]
    [InlineData("“咄咄怪事", null)]
    public void A_meaning_never_spells_its_own_idiom_outside_a_quotation(string meaning, string? problem)
    {
        // Despite its name, rows holds the parse errors. They are filtered by the word "meaning"
        // below, so other complaints about the fixture don't matter.
        var rows = Parse(("content/levels/1-a.tsv", File(new[] { Row(1, "甲", 1, 1, "咄咄怪事", "duō duō guài shì", meaning) }.Concat(Level(1, "甲", 1, 1, 3, 10))))).Errors;
        if (problem is null) Assert.DoesNotContain(rows, e => e.Text.Contains("meaning"));
        else Assert.Contains(problem, Assert.Single(rows, e => e.Text.Contains("meaning")).Text);
    }

    [Fact]
    public void A_meaning_or_entry_that_copies_nine_characters_of_a_standard_gloss_is_named()
    {
        var errors = new List<BuildMessage>();
        var glosses = GlossCheck.Parse("glosses.tsv", "# fixture\n忍无可忍\t忍耐到了极限，再也忍受不下去了。\nbad line\n", errors);
        Assert.Equal(3, Assert.Single(errors).Line);
        var rows = Parse(("content/levels/1-a.tsv", File(new[]
        {
            Row(1, "甲", 1, 1, "忍无可忍", "rěn wú kě rěn", "实在忍耐到了极限，再也忍受不住。"), // 忍耐到了极限再也忍受不: eleven alike
            Row(1, "甲", 1, 1, "山清水秀", "shān qīng shuǐ xiù", "山水秀丽。"),
        }.Concat(Level(1, "甲", 1, 1, 2, 10))))).Rows;
        // Shares only seven characters with the gloss, under the limit of nine, so the meaning is
        // the single fault found below.
        var entries = new Dictionary<string, IdiomEntry> { ["忍无可忍"] = Entry("忍无可忍") with { Figurative = "到了极限，再也忍不了。" } };
        var found = GlossCheck.Check(rows, entries, glosses).ToList();
        var error = Assert.Single(found);
        Assert.Equal(("content/levels/1-a.tsv", 2), (error.File, error.Line));
        Assert.Contains("meaning of 忍无可忍 shares \"忍耐到了极限再也忍受不\"", error.Text);
        // Punctuation is left out of the comparison, so a run continues across a comma.
        Assert.Equal("到了极限再也忍", GlossCheck.SharedRun("到了极限，再也忍不了。", "忍耐到了极限，再也忍受不下去了。"));
        // Now the shared run is 忍耐到了极限再也忍, exactly nine characters, which is enough. The fault is
        // placed in the entry's file, not in the level table.
        entries["忍无可忍"] = entries["忍无可忍"] with { Figurative = "忍耐到了极限，再也忍不了。" };
        Assert.Contains(GlossCheck.Check(rows, entries, glosses), m => m.File == "e.tsv" && m.Text.StartsWith("the figurative", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tab_numbers_its_grades_from_the_commonest_idioms_to_the_rarest()
    {
        // Only the grade, difficulty and idiom affect the numbering tested here; the rest is
        // filler.
        static LevelRow R(uint grade, uint difficulty, string idiom) => new("content/levels/1-a.tsv", 2, grade, "甲", difficulty, 1, idiom, "", "");
        // Tab 1: grade 1 holds 一言不发 (425) and an idiom the list lacks (0), grade 2 说一不二 (20), grades 4 and 5
        // only unlisted idioms; tab 2 grade 3. Mean log counts: grade 2 ln 21 = 3.04 before grade 1 (ln 426) / 2 = 3.03,
        // although grade 1's counts are larger on average; equal scores keep table order.
        var rows = new[]
        {
            R(1, 1, "一言不发"), R(1, 1, "山清水秀"), R(2, 1, "说一不二"), R(3, 2, "说一不二"), R(4, 1, "山清水秀"), R(5, 1, "水落石出"),
        };
        var numbers = LevelTableSource.GradeNumbers(rows, Reference());
        // Numbers start again at 1 in each tab, so grades 2 and 3 both get 1. By plain averages
        // grade 1 would lead with 212.5 against 20; taking logarithms first stops one very common
        // word from carrying its grade.
        Assert.Equal(new uint[] { 2, 1, 1, 3, 4 }, new uint[] { 1, 2, 3, 4, 5 }.Select(g => numbers[g]));
        // Without word counts every grade scores alike: table order.
        Assert.Equal(new uint[] { 1, 2, 1, 3, 4 }, new uint[] { 1, 2, 3, 4, 5 }.Select(g => LevelTableSource.GradeNumbers(rows)[g]));
        // ToConfig writes the number on each row, so grade 1's two rows both carry 2, and the rows
        // themselves stay in table order.
        Assert.Equal(new uint[] { 2, 2, 1, 1, 3, 4 }, LevelTableSource.ToConfig(rows, reference: Reference()).List.Select(r => r.GradeNumber));
    }

    [Fact]
    public void The_shipped_tabs_list_their_grades_by_the_reference_counts()
    {
        var table = LevelTableSource.Read(RealContent.ContentDir);
        var numbers = LevelTableSource.GradeNumbers(table.Rows, table.Reference);
        // Grade keys of one tab in the order players see them, that is, sorted by their computed
        // number.
        uint[] Listed(uint difficulty) => table.Rows.Where(r => r.Difficulty == difficulty).Select(r => r.Grade).Distinct()
            .OrderBy(g => numbers[g]).ToArray();
        // These orders are pinned from the shipped data. Moving idioms between grades or changing
        // the word counts can alter them, and the lists must then be updated together with the
        // data.
        Assert.Equal(new uint[] { 3, 15, 1, 11, 12, 13, 2, 16, 10, 14 }, Listed(1));
        Assert.Equal(new uint[] { 17, 4, 18, 5, 20, 21, 6, 19, 23, 22 }, Listed(2));
        Assert.Equal(new uint[] { 28, 30, 25, 24, 27, 29, 26, 9, 7, 8 }, Listed(3));
        // Each tab must use 1 to 10 without a gap or a repeat.
        Assert.All(table.Rows.GroupBy(r => r.Difficulty), tab =>
            Assert.Equal(Enumerable.Range(1, 10).Select(n => (uint)n), tab.Select(r => numbers[r.Grade]).Distinct().Order()));
    }

    [Fact]
    public void The_shipped_reference_folder_is_read_and_the_table_keeps_its_rule()
    {
        var table = LevelTableSource.Read(RealContent.ContentDir);
        Assert.Empty(table.Errors); // decoys chosen against the list too
        Assert.Empty(Decoys.Check(table.Rows, table.Reference.Idioms));
        Assert.True(table.Reference.Idioms.Count > 5000, "the reference list holds the dictionary's idioms");
        Assert.Contains("一言不发", table.Reference.Idioms);
        // The word list tags a name like this as an idiom, as Words does, so its absence shows
        // that the shipped exclusions took effect.
        Assert.DoesNotContain("令狐冲笑", table.Reference.Idioms);
    }
}
