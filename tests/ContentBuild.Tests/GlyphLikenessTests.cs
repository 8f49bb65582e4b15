using Engine.Text;
using Tessel.ContentBuild;
using Tessel.ContentBuild.Fonts;
using Tessel.ContentBuild.LevelTable;

namespace ContentBuild.Tests;

/// <summary>How alike characters look in the shipped font, and the decoys that take look-alikes.</summary>
public class GlyphLikenessTests
{
    static readonly Lazy<GlyphLikeness> Likeness = new(() => new GlyphLikeness(new Font(FontSubsetTests.Source.Value)));

    // Pairs a reader confuses, and pairs of the same characters with nothing in common.
    static readonly (char, char)[] Alike = { ('己', '已'), ('己', '巳'), ('已', '巳'), ('未', '末'), ('日', '曰'), ('人', '入'), ('大', '太'), ('大', '犬'), ('太', '犬') };
    static readonly (char, char)[] Unlike = { ('己', '末'), ('己', '人'), ('已', '大'), ('未', '日'), ('末', '入'), ('日', '人'), ('曰', '犬'), ('人', '口'), ('大', '日'), ('太', '巳'), ('犬', '曰') };

    [Fact]
    public void Characters_that_look_alike_come_out_near_and_unlike_ones_far()
    {
        var g = Likeness.Value;
        foreach (var (a, b) in Alike)
        {
            Assert.True(g.Likeness(a, b) >= GlyphLikeness.AlikeFrom, a + "/" + b + " " + g.Likeness(a, b));
            Assert.Equal(g.Likeness(a, b), g.Likeness(b, a));
        }
        foreach (var (a, b) in Unlike)
            Assert.True(g.Likeness(a, b) < GlyphLikeness.AlikeFrom - 0.2f, a + "/" + b + " " + g.Likeness(a, b));
        Assert.Equal(1f, g.Likeness('日', '日'), 5);
        // A character the font does not draw, or one without ink, is like nothing.
        Assert.Equal(0f, g.Likeness('\uE000', '\uE000'));
        Assert.Equal(0f, g.Likeness('　', '日'));
    }

    [Fact]
    public void The_pruned_look_alikes_are_the_ones_every_pair_compared_would_give()
    {
        var g = Likeness.Value;
        var chars = "己已巳未末日曰目口田人入八大太犬天夫土士王玉千干鸟乌心必水火".ToCharArray();
        var found = g.LookAlikes(chars, most: 3);
        foreach (char c in chars)
        {
            var expected = chars.Where(o => o != c && g.Likeness(c, o) >= GlyphLikeness.AlikeFrom)
                .OrderByDescending(o => g.Likeness(c, o)).ThenBy(o => o).Take(3);
            Assert.Equal(string.Concat(expected), found.GetValueOrDefault(c, ""));
        }
        Assert.Contains('已', found['己']);
        Assert.Contains('末', found['未']);
        Assert.Contains('曰', found['日']);
        Assert.DoesNotContain(found, p => p.Value.Contains(p.Key));
    }

    [Fact]
    public void An_idiom_in_an_even_place_takes_a_decoy_that_looks_like_one_of_its_characters()
    {
        static string Chars(params int[] offsets) => new(offsets.Select(o => (char)(0x4E00 + o)).ToArray());
        var rows = Tables.Level(1, "甲", 1, 1, 4, 0).Concat(Tables.Level(1, "甲", 1, 2, 4, 40)).ToList();
        var placed = Tables.Parse(("f.tsv", Tables.File(rows))).Rows;
        // The first idiom's first character looks like a character of level 2, and so does the second's (every character
        // of the fixture sounds alike).
        var looks = new Dictionary<char, string> { [placed[0].Idiom[0]] = Chars(161), [placed[1].Idiom[0]] = Chars(174) };
        var errors = new List<BuildMessage>();
        var chosen = Decoys.Choose(placed, looks, errors);
        Assert.Empty(errors);
        Assert.Equal(Chars(161), chosen[0].Decoys);
        Assert.NotEqual(Chars(174), chosen[1].Decoys); // an odd place asks the sound first
        Assert.Equal(new[] { Chars(161), "", "", "" }, chosen[0].LookAlikes);
        Assert.Empty(Decoys.Check(chosen));
        // Without a font the same table takes sound-alikes only, as before.
        Assert.Equal(Decoys.Choose(placed, errors).Select(r => r.Decoys), Decoys.Choose(placed, new Dictionary<char, string>(), errors).Select(r => r.Decoys));
    }

    [RealLevelTableFact]
    public void A_share_of_the_real_tables_decoys_look_like_their_idioms_characters()
    {
        var table = LevelTableSource.Read(RealContent.ContentDir);
        var rows = table.Rows;
        var g = Likeness.Value;
        int looking = rows.Count(r => r.Idiom.Any(c => g.Likeness(c, r.Decoys[0]) >= GlyphLikeness.AlikeFrom));
        Assert.True(looking * 3 >= rows.Count, looking + " of " + rows.Count + " decoys look like a character of their idiom");
        // The build's count is of decoys among the rows' carried look-alikes (the most alike few of each character).
        Assert.Equal(rows.Count(r => r.LookAlikes.Any(l => l.Contains(r.Decoys[0]))), table.LookAlikes!.DecoysThatLookAlike);
        Assert.InRange(table.LookAlikes.DecoysThatLookAlike, rows.Count / 3, looking);
        Assert.Equal(rows.SelectMany(r => r.Idiom).Distinct().Count(), table.LookAlikes.Characters);
        Assert.All(rows, r => Assert.DoesNotContain(r.Decoys[0], r.Idiom));
        Assert.All(rows, r => Assert.Equal(r.Idiom.Length, r.LookAlikes.Count));
        Assert.All(rows, r => Assert.All(r.LookAlikes.Select((s, i) => (s, i)), p => Assert.DoesNotContain(r.Idiom[p.i], p.s)));
        Assert.True(rows.Count(r => r.LookAlikes.Any(s => s.Length > 0)) * 10 >= rows.Count * 9);
    }
}
