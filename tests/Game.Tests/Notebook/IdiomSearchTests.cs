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

    // A plain reading of what the search means, for the comparison below: a query's Chinese characters (the rest
    // ignored) appear in a row in the idiom, each as written there or in its traditional form; otherwise its letters
    // (toneless, ü typed u or v, a space ending a syllable) split into non-empty pieces, each the start of one
    // syllable after another, from any syllable on.
    static bool Means(string idiom, string pinyin, string? hant, string query)
    {
        var han = query.Where(c => c >= '\u3400' && c <= '\u9FFF').ToArray();
        if (han.Length > 0)
        {
            bool both = hant is not null && hant.Length == idiom.Length;
            return Enumerable.Range(0, idiom.Length - han.Length + 1).Any(from =>
                han.Select((c, k) => idiom[from + k] == c || both && hant![from + k] == c).All(x => x));
        }
        var syllables = pinyin.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => new string(s.Select(IdiomSearch.Toneless).ToArray())).ToArray();
        var letters = new List<char>();
        var ends = new HashSet<int>(); // a syllable ends after these letters of the query
        foreach (char raw in query)
        {
            char c = IdiomSearch.Toneless(raw);
            if (c == 'v') c = 'u';
            if (c is >= 'a' and <= 'z') letters.Add(c);
            else if (letters.Count > 0) ends.Add(letters.Count - 1);
        }
        if (letters.Count == 0) return true;
        string q = new(letters.ToArray());
        bool From(int syllable, int at)
        {
            if (at == q.Length) return true;
            if (syllable == syllables.Length) return false;
            for (int take = 1; take <= syllables[syllable].Length && at + take <= q.Length; take++)
            {
                if (syllables[syllable][take - 1] != q[at + take - 1]) return false;
                if (From(syllable + 1, at + take)) return true;
                if (ends.Contains(at + take - 1)) return false;
            }
            return false;
        }
        return Enumerable.Range(0, syllables.Length).Any(s => From(s, 0));
    }

    // Syllables with their tones (two longer than any of pinyin, for the search's own limits), and characters with a
    // traditional form for some of them (干 with two).
    static readonly string[] Syllables = { "huà", "lóng", "diǎn", "jīng", "zhuāng", "chū", "shǐ", "ài", "é", "ōu", "lǘ", "nǚ", "xióng", "ér", "zhī", "shū", "hū", "hǎo", "ā", "yú", "ān", "nán", "zhuangz", "chuangchuang" };
    static readonly (char Simple, char? Hant)[] Characters =
        { ('画', '畫'), ('龙', '龍'), ('发', '發'), ('马', '馬'), ('书', '書'), ('风', '風'), ('飞', '飛'), ('干', '乾'), ('干', '幹'),
          ('天', null), ('下', null), ('一', null), ('心', null), ('人', null), ('山', null), ('水', null), ('日', null) };

    [Fact]
    public void Finds_what_the_plain_reading_finds_on_a_generated_table()
    {
        var random = new Random(37);
        var rows = new List<(string Idiom, string Pinyin, string? Hant)>();
        for (int r = 0; r < 400; r++)
        {
            var picked = Enumerable.Range(0, 4).Select(_ => Characters[random.Next(Characters.Length)]).ToArray();
            string idiom = new(picked.Select(p => p.Simple).ToArray());
            string hant = new(picked.Select(p => p.Hant ?? p.Simple).ToArray());
            string pinyin = string.Join(" ", Enumerable.Range(0, 4).Select(_ => Syllables[random.Next(Syllables.Length)]));
            rows.Add((idiom, pinyin, hant == idiom || r % 7 == 0 ? null : hant));
        }
        var search = new IdiomSearch();
        foreach (var row in rows) search.Add(row.Idiom, row.Pinyin, row.Hant);

        // Typed queries: the start of a row's pinyin with or without its spaces, its initials, letters at random,
        // characters of either script; each grown a character at a time, so that narrowing is compared as well.
        var queries = new List<string> { "", " ", "a", "e", "zh", "zhu", "zhuang", "z h", "hu", "h u", "hua l", "lv", "lu", "nu", "nv", "ou", "ae", "er", "an", "ana", "a n", "hǎo", "HUA", "zzz", new string('a', 70) };
        foreach (var row in rows.Take(60))
        {
            string toneless = new(row.Pinyin.Select(IdiomSearch.Toneless).ToArray());
            queries.Add(toneless[..random.Next(1, toneless.Length + 1)]);
            string joined = toneless.Replace(" ", "");
            queries.Add(joined[..random.Next(1, Math.Min(8, joined.Length + 1))]);
            queries.Add(new string(toneless.Split(' ').Select(s => s[0]).ToArray())[random.Next(2)..]);
            queries.Add(new string(Enumerable.Range(0, random.Next(1, 4)).Select(_ => (char)('a' + random.Next(26))).ToArray()));
            int from = random.Next(3);
            queries.Add((row.Hant ?? row.Idiom).Substring(from, random.Next(1, 5 - from)));
            queries.Add(row.Idiom[..1] + (row.Hant ?? row.Idiom)[1..random.Next(2, 5)]);
        }
        var all = Enumerable.Range(0, rows.Count).ToList();
        var found = new List<int>();
        var narrowed = new List<int>();
        // The posting lists over the rows in another order, every third row left out by the mask.
        var order = all.OrderBy(i => (i * 7919) % rows.Count).ToArray();
        var mask = all.Select(i => (byte)(i % 3 == 0 ? 0 : 4)).ToArray();
        while (!search.Index(order, entries: 50)) { }
        var posted = new List<int>();
        foreach (var query in queries)
        {
            var before = all;
            for (int length = 1; length <= query.Length; length++)
            {
                string typed = query[..length];
                var expected = all.Where(i => Means(rows[i].Idiom, rows[i].Pinyin, rows[i].Hant, typed)).ToList();
                search.SetQuery(typed);
                search.Filter(found);
                Assert.True(expected.SequenceEqual(found), $"\"{typed}\": expected {string.Join(",", expected)}, found {string.Join(",", found)}");
                // Only from what the shorter query found, where it narrows.
                if (IdiomSearch.Narrows(query[..(length - 1)], typed))
                {
                    search.Filter(before, narrowed);
                    Assert.True(expected.SequenceEqual(narrowed), $"\"{typed}\" narrowed from \"{query[..(length - 1)]}\"");
                }
                // From the query's posting list, in the index's order, the masked rows left out.
                bool blank = search.QueryIsEmpty;
                Assert.Equal(!blank, search.FilterPosted(mask, 4, rows.Count, posted));
                if (!blank) Assert.Equal(order.Where(i => mask[i] != 0 && expected.Contains(i)), posted);
                before = expected;
            }
            if (query.Length == 0)
            {
                search.SetQuery(query);
                search.Filter(found);
                Assert.Equal(all, found);
            }
        }
    }
}
