namespace Tessel.Tests;

/// <summary>What the notebook's search finds for what a player types.</summary>
public sealed class IdiomSearchTests
{
    static IdiomSearch Fixture()
    {
        var search = new IdiomSearch();
        search.Add("画龙点睛", "huà lóng diǎn jīng", "畫龍點睛");   // 0
        search.Add("画蛇添足", "huà shé tiān zú", "畫蛇添足");      // 1
        search.Add("一丘之貉", "yī qiū zhī hé");        // 2
        search.Add("绿草如茵", "lǜ cǎo rú yīn");        // 3
        search.Add("龙飞凤舞", "lóng fēi fèng wǔ", "龍飛鳳舞");     // 4
        search.Add("画饼充饥", "huà bǐng chōng jī", "畫餅充飢");    // 5
        return search;
    }

    [Theory]
    [InlineData("hua long", new[] { 0 })]          // whole syllables with a space
    [InlineData("hualong", new[] { 0 })]           // without
    [InlineData("HuaLong", new[] { 0 })]           // any case
    [InlineData("hl", new[] { 0 })]                // initials
    [InlineData("hld", new[] { 0 })]
    [InlineData("hual", new[] { 0 })]              // a syllable and the next one's start
    [InlineData("hlong", new[] { 0 })]             // an initial, then a whole syllable
    [InlineData("long", new[] { 0, 4 })]           // from any syllable, not only the first
    [InlineData("hua", new[] { 0, 1, 5 })]
    [InlineData("huà lóng", new[] { 0 })]          // tone marks typed are ignored
    [InlineData("HUÀ LÓNG", new[] { 0 })]          // on capitals too
    [InlineData("LǛ", new[] { 3 })]
    [InlineData("h s", new[] { 1 })]               // a space ends a syllable: "h s" is not "hs…" inside one
    [InlineData("hs", new[] { 1 })]
    [InlineData("ha", new int[0])]                  // not a prefix of a syllable: hua does not start with "ha"
    [InlineData("uan", new int[0])]                 // never from inside a syllable
    [InlineData("lv", new[] { 3 })]                // ü as v
    [InlineData("lu cao", new[] { 3 })]            // or as u
    [InlineData("yqzh", new[] { 2 })]              // zh as two letters of one syllable
    [InlineData("huabingchongjix", new int[0])]     // more letters than the idiom has
    [InlineData("画龙", new[] { 0 })]              // characters as written
    [InlineData("龙", new[] { 0, 4 })]
    [InlineData("画 龙", new[] { 0 })]             // spaces between characters do not count
    [InlineData("龙画", new int[0])]                // characters in another order do not match
    [InlineData("畫龍", new[] { 0 })]              // characters in traditional form, through the entry's own
    [InlineData("龍", new[] { 0, 4 })]
    [InlineData("畫龙", new[] { 0 })]              // either script for each character
    [InlineData("龍畫", new int[0])]
    [InlineData("飢", new[] { 5 })]
    [InlineData("", new[] { 0, 1, 2, 3, 4, 5 })]   // blank lists everything
    [InlineData("  ", new[] { 0, 1, 2, 3, 4, 5 })]
    public void Finds_the_idioms_a_player_means(string query, int[] expected)
    {
        var search = Fixture();
        search.SetQuery(query);
        var found = new List<int>();
        search.Filter(found);
        Assert.Equal(expected, found);
    }

    [Fact]
    public void A_query_of_any_length_is_taken_whole()
    {
        var search = Fixture();
        search.SetQuery(new string('a', 100) + "hua");
        var found = new List<int>();
        search.Filter(found);
        Assert.Empty(found);
        search.SetQuery("hua");
        search.Filter(found);
        Assert.Equal(new[] { 0, 1, 5 }, found);
    }
}
