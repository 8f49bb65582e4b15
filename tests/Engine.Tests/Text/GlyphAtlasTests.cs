/*
 * Tests the atlas that rasterises glyphs on demand and packs them into texture pages. Tests that
 * look at pixels turn a glyph's Uv, a fraction of its page, back into a pixel rectangle and read
 * the page there. Small pages and a run of distinct ideographs force the atlas to open further
 * pages or drop its cache. The render scale is static and shared by atlases, so the test that
 * changes it puts back 1, which other tests rely on.
 */
using Engine.Rendering;
using Engine.Text;

namespace Engine.Tests.Text;

[Collection("Engine")]
public class GlyphAtlasTests
{
    static Font F => TestFonts.WenKai;

    // Sixty common ideographs: more than a 128-pixel page holds at size 30.
    const string Chars = "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见经头面公同三已老从动两长知民样现分将外但身些与高意进把法此实回二理美点月明其种声全工己话儿者向情部正名定女问力机给等几很业最间新什打便位因重被走电四第门相次东政海口使教西再平真听世气信北少关并内加化由却代军产入先山五太水万市眼体别处总才场师书比住员九笑性通目华报立马命张活难神数件安表原车白应路期叫死常提感金何更反合放做系计或司利受光王果亲界及今京务制解各任至清物台象记边共风战干接它许八特觉望直服毛林题建南度统色字请交爱让认算论百吃义科怎元社术结六功指思非流每青管夫连远资队跟带花快条院变联言权往展该领传近留红治决周保达办运武半候七必城父强步完革深区即求品士转量空甚众技轻程告江语英基派满式李息写呢识极令黄德收脸钱党倒未持取设始版双历越史商千片容研像找友孩站广改议形委早房音火际则首单据导影失拿网香似斯专石若兵弟谁校读志飞观争究包组造落视济喜离虽坏兴";

    [Fact]
    public void Glyphs_are_rasterised_on_first_use_and_cached_by_code_point_and_size()
    {
        var atlas = new GlyphAtlas(F);
        Assert.Equal(0, atlas.GlyphCount);
        Assert.Empty(atlas.Pages);

        var g = atlas.GetGlyph('成', 30);
        Assert.Equal(1, atlas.GlyphCount);
        // The second lookup must give the same page and place and leave the count at 1. Size 44
        // below is a separate entry, so the count becomes 2.
        Assert.Same(g.Page, atlas.GetGlyph('成', 30).Page);
        Assert.Equal(g.Uv, atlas.GetGlyph('成', 30).Uv);
        Assert.Equal(1, atlas.GlyphCount);
        atlas.GetGlyph('成', 44);
        Assert.Equal(2, atlas.GlyphCount);

        // A space has no ink: nothing is drawn for it.
        Assert.True(atlas.GetGlyph(' ', 30).IsEmpty);
        // The ideograph's box is about one em, placed above the baseline.
        Assert.InRange(g.Width, 20, 31);
        Assert.InRange(g.OffsetTop, 20, 30);
    }

    [Fact]
    public void Pages_are_white_with_coverage_in_alpha_and_a_clear_pixel_around_each_glyph()
    {
        var atlas = new GlyphAtlas(F);
        var g = atlas.GetGlyph('国', 40);
        var page = g.Page!;
        // Rounded, not truncated: a float product such as 2.9999 must become pixel 3.
        int x0 = (int)MathF.Round(g.Uv.X * page.Width), y0 = (int)MathF.Round(g.Uv.Y * page.Height);
        int w = (int)MathF.Round(g.Uv.Width * page.Width), h = (int)MathF.Round(g.Uv.Height * page.Height);
        int ink = 0;
        // Both loops run one pixel past the glyph on each side, so they cover the ring around it
        // as well.
        for (int y = y0 - 1; y <= y0 + h; y++)
            for (int x = x0 - 1; x <= x0 + w; x++)
            {
                // Grey and alpha: white over the glyph and its padding, the coverage in alpha.
                int i = (y * page.Width + x) * 2;
                Assert.Equal((byte)255, page.Pixels[i]);
                bool border = x < x0 || y < y0 || x >= x0 + w || y >= y0 + h;
                if (border && x >= 0 && y >= 0) Assert.Equal((byte)0, page.Pixels[i + 1]);
                if (!border && page.Pixels[i + 1] > 128) ink++;
            }
        // A low floor that catches an empty or misplaced box: one of 36 by 36 pixels needs more
        // than 129 pixels above half coverage.
        Assert.True(ink > w * h / 10, "the glyph should have ink: " + ink);
    }

    [Fact]
    public void A_glyph_rasterised_alone_is_the_coverage_the_atlas_draws()
    {
        // At scale 1 a canvas unit is one pixel, so the atlas and the direct call both work at 40
        // pixels and can be compared byte for byte.
        GlyphAtlas.RenderScale = 1f;
        var atlas = new GlyphAtlas(F);
        var g = atlas.GetGlyph('国', 40);
        var pixels = F.Rasterise('国', 40, out int w, out int h);
        var page = g.Page!;
        int x0 = (int)MathF.Round(g.Uv.X * page.Width), y0 = (int)MathF.Round(g.Uv.Y * page.Height);
        Assert.Equal((int)MathF.Round(g.Width), w);
        Assert.Equal((int)MathF.Round(g.Height), h);
        Assert.Equal(w * h, pixels.Length);
        // The page has two bytes per pixel with coverage second, and rows as wide as the page. The
        // lone glyph has one byte per pixel and rows of w, hence the two index formulas.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal(page.Pixels[((y0 + y) * page.Width + x0 + x) * 2 + 1], pixels[y * w + x]);

        Assert.Empty(F.Rasterise(' ', 40, out w, out h));
        Assert.Equal((0, 0), (w, h));
        Assert.Throws<ArgumentOutOfRangeException>(() => F.Rasterise('国', 0, out _, out _));
        // NaN needs its own case because comparisons such as size <= 0 are false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => F.Rasterise('国', float.NaN, out _, out _));
    }

    [Fact]
    public void A_full_page_starts_a_second_one_and_glyphs_never_overlap()
    {
        var atlas = new GlyphAtlas(F, pageSize: 128);
        // Only about four glyphs of this size fit across 128 pixels and four down, so forty can't
        // share one page.
        foreach (char c in Chars[..40]) atlas.GetGlyph(c, 30);

        Assert.True(atlas.Pages.Count >= 2, "pages: " + atlas.Pages.Count);
        Assert.Equal(40, atlas.GlyphCount);
        foreach (var p in atlas.Pages) Assert.True(p.Version > 1, "a page with glyphs was marked changed");

        var rects = new List<(Texture2D Page, Rect R)>();
        foreach (char c in Chars[..40])
        {
            var g = atlas.GetGlyph(c, 30);
            Assert.InRange(g.Uv.X, 0, 1); Assert.InRange(g.Uv.XMax, 0, 1);
            Assert.InRange(g.Uv.Y, 0, 1); Assert.InRange(g.Uv.YMax, 0, 1);
            // Uv rectangles are compared only within a page, since each page has its own 0 to 1
            // space and equal values on two pages are no clash.
            foreach (var (page, r) in rects)
                if (ReferenceEquals(page, g.Page)) Assert.False(r.Overlaps(g.Uv), "glyph " + c + " overlaps another");
            rects.Add((g.Page!, g.Uv));
        }
    }

    [Fact]
    public void A_full_atlas_drops_its_cache_rather_than_grow_past_its_pages()
    {
        // Sixty ideographs at six sizes hold many 128-pixel pages; the atlas keeps three at most.
        var atlas = new GlyphAtlas(F, pageSize: 128, maxPages: 3);
        int version = atlas.Version, drops = 0, peak = 0;
        foreach (float size in new[] { 26f, 30f, 32.5f, 37.5f, 39f, 45f })
            foreach (char c in Chars[..60])
            {
                var g = atlas.GetGlyph(c, size);
                peak = Math.Max(peak, atlas.Pages.Count);
                // A changed Version is how a user of the atlas learns that glyphs it holds are out
                // of date; here each change counts as one drop.
                if (atlas.Version != version) { drops++; version = atlas.Version; }
                // The glyph just made is on a page the atlas holds, and cached there.
                Assert.Contains(g.Page!, atlas.Pages);
                // A drop must come before the new glyph is placed, not after, or this second
                // lookup could land elsewhere.
                Assert.Equal(g.Uv, atlas.GetGlyph(c, size).Uv);
            }
        // Exactly 3: the atlas uses all its allowed pages before it drops them, and never holds a
        // fourth.
        Assert.Equal(3, peak);
        Assert.True(drops >= 2, "drops: " + drops);
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlyphAtlas(F, maxPages: 0));
    }

    [Fact]
    public void A_new_render_scale_drops_the_cache_and_rasterises_at_the_new_pixel_size()
    {
        try
        {
            var atlas = new GlyphAtlas(F);
            var small = atlas.GetGlyph('字', 30);
            int version = atlas.Version;
            // Kept because its width is needed below, after the atlas has let the page go.
            var oldPage = small.Page!;

            // The setter is static, yet an atlas that already exists must notice the change by the
            // time its members are next read.
            GlyphAtlas.RenderScale = 2f;
            Assert.NotEqual(version, atlas.Version);
            Assert.Equal(0, atlas.GlyphCount);
            Assert.True(oldPage.IsUnloaded);

            var big = atlas.GetGlyph('字', 30);
            // Twice the pixels, the same size in canvas units.
            Assert.InRange(big.Uv.Width * big.Page!.Width, small.Uv.Width * oldPage.Width * 2 - 2, small.Uv.Width * oldPage.Width * 2 + 2);
            Assert.InRange(big.Width, small.Width - 1, small.Width + 1);
        }
        finally { GlyphAtlas.RenderScale = 1f; }
    }

    [Fact]
    public void Rendering_scale_must_be_positive()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphAtlas.RenderScale = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphAtlas.RenderScale = float.NaN);
        // A refused value leaves the scale as it was.
        Assert.Equal(1f, GlyphAtlas.RenderScale);
    }
}
