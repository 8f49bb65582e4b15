using Engine.Text;

namespace Engine.Tests.Text;

[Collection("Engine")]
public class GlyphWarmerTests
{
    static Font F => TestFonts.WenKai;

    [Fact]
    public void Each_step_rasterises_at_most_its_share_of_the_glyphs_not_cached_yet_and_skips_the_cached_ones()
    {
        var atlas = F.Atlas;
        // A size no other test uses, so the atlas holds none of these glyphs yet.
        const float size = 37.25f;
        atlas.GetGlyph('海', size); // already cached: costs nothing from a step's share
        var warmer = new GlyphWarmer();
        warmer.Add(F, "海阔天空", size);
        warmer.Add(F, "", size);
        warmer.Add(F, "一 心\n一意", size);
        Assert.False(warmer.IsDone);

        int before = atlas.GlyphCount;
        Assert.Equal(2, warmer.Step(2));
        Assert.Equal(before + 2, atlas.GlyphCount);
        // 空 and 一, the space (an empty glyph, cached all the same) and 心, then 意: the second 一 is cached by then,
        // and a line break has no glyph.
        Assert.Equal(2, warmer.Step(2));
        Assert.Equal(2, warmer.Step(2));
        Assert.Equal(1, warmer.Step(2));
        Assert.True(warmer.IsDone);
        Assert.Equal(0, warmer.Step(2));
        Assert.Equal(before + 7, atlas.GlyphCount);

        warmer.Add(F, "风", size);
        warmer.Clear();
        Assert.True(warmer.IsDone);
        Assert.Equal(0, warmer.Step(10));
    }
}
