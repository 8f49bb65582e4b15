/*
 * Checks the UI text component by what comes out of it: draw commands, preferred sizes and the
 * line count of its layout. A test usually makes a node with `Label`, changes a property, then
 * collects quads with `Draw`, which calls the component directly instead of going through the draw
 * list builder. `Label` assigns no font, so the constructor must have set the library default
 * first. The default font, the font's glyph atlas and `GlyphAtlas.RenderScale` are shared static
 * state; whatever a test changes there is put back in `Dispose` or a `finally` block.
 */
using System.Numerics;
using System.Reflection;
using Engine.Rendering;
using Engine.Testing;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using UIText = Engine.UI.Text;

namespace Engine.Tests.Text;

// At size 20 the font's ascent is 18.56, its descent −5.12 and its line height 23.68.
[Collection("Engine")]
public sealed class TextComponentTests : IDisposable
{
    /// <summary>
    /// Started by the field initialiser, so the engine is already running when the constructor body
    /// sets the font. xUnit makes a new instance, and with it a new host, for every test case.
    /// </summary>
    readonly HeadlessHost host = HeadlessHost.Start();

    public TextComponentTests() => FontLibrary.SetDefault(TestFonts.WenKai);

    public void Dispose()
    {
        // The default font is static and would otherwise outlive this instance and reach other
        // tests.
        FontLibrary.SetDefault(null);
        host.Dispose();
    }

    /// <summary>
    /// The node has no parent and keeps its default anchors, which centres it on the canvas at
    /// (360, 640). A 100 × 100 label therefore covers 310..410 by 590..690.
    /// </summary>
    static UIText Label(string text, float size, float width, float height)
    {
        var node = new Node("Label") { SizeDelta = new Vector2(width, height) };
        var t = node.AddComponent<UIText>();
        t.Value = text;
        t.FontSize = size;
        t.Color = Color.White;
        return t;
    }

    /// <summary>
    /// `alpha` stands in for the opacity inherited from parent groups. The list is new on each
    /// call, so quad indices start at 0.
    /// </summary>
    static DrawCommand[] Draw(UIText t, float alpha = 1)
    {
        var list = new DrawList();
        t.Draw(list, new DrawContext(alpha));
        return list.Commands.ToArray();
    }

    [Fact]
    public void A_highlight_draws_its_characters_in_its_colour_across_lines_and_spaces()
    {
        var red = new Color(1, 0, 0);
        var t = Label("他 忙得不可开交", 20, 80, 100); // wraps after four ideographs; the space draws nothing
        // Start and count are in characters of the string, spaces included: index 4 is 不, and four
        // characters reach the end. The space yields no quad, so those characters are quads 3 to
        // 6.
        t.SetHighlight(4, 4, red);
        Assert.True(t.Layout!.LineCount > 1);
        var colours = Draw(t).Select(c => c.Color == red).ToArray();
        Assert.Equal(new[] { false, false, false, true, true, true, true }, colours);

        // A count of zero removes the highlight. White also has R = 1, so the check below needs G
        // = 0 to recognise red.
        t.SetHighlight(0, 0, red);
        Assert.DoesNotContain(Draw(t, alpha: 0.5f), c => c.Color.R == 1 && c.Color.G == 0);
        Assert.All(Draw(t, alpha: 0.5f), c => Assert.Equal(0.5f, c.Color.A, 3));
    }

    [Fact]
    public void Preferred_size_is_measured_from_the_font()
    {
        // Four ideographs of one em give 4 × 34 = 136, whatever the label's own width. Height does
        // depend on that width, because it counts the wrapped lines.
        var t = Label("开始游戏", 34, 100, 50);
        Assert.Equal(136f, t.PreferredWidth, 3);          // unwrapped
        Assert.Equal(2, t.Layout!.LineCount);              // 100 wide holds two ideographs of 34
        Assert.Equal(80.512f, t.PreferredHeight, 3);       // 1.184 em × 34 for each line

        // Spacing scales the advance between lines but not the first line: 40.256 + 1.5 × 40.256.
        // With wrapping off, only one line is left and the spacing adds nothing.
        t.LineSpacing = 1.5f;
        Assert.Equal(40.256f + 60.384f, t.PreferredHeight, 3);

        t.Wrap = false;
        Assert.Equal(40.256f, t.PreferredHeight, 3);

        t.Value = "";
        Assert.Equal(0f, t.PreferredWidth);
        Assert.Equal(0f, t.PreferredHeight);
    }

    public static TheoryData<TextAnchor> Anchors => new()
    {
        TextAnchor.UpperLeft, TextAnchor.UpperCenter, TextAnchor.UpperRight,
        TextAnchor.MiddleLeft, TextAnchor.MiddleCenter, TextAnchor.MiddleRight,
        TextAnchor.LowerLeft, TextAnchor.LowerCenter, TextAnchor.LowerRight,
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Glyph_quads_sit_in_the_rectangle_by_alignment(TextAnchor anchor)
    {
        var t = Label("一二", 20, 100, 100);
        t.Alignment = anchor;
        var quads = Draw(t);
        Assert.Equal(2, quads.Length);

        var world = t.Node.WorldRect; // 310..410 × 590..690
        // Relies on the enum being numbered row by row from UpperLeft = 0. MiddleRight is 5, so
        // row 1 and column 2: the pen starts at 310 + 2 × 60 / 2 = 370, and the block's top is 690
        // − 76.32 / 2 = 651.84.
        int row = (int)anchor / 3, col = (int)anchor % 3;
        float penLeft = world.X + col * (100 - 40) / 2f;
        float blockTop = world.YMax - row * (100 - 23.68f) / 2f;
        float baseline = blockTop - 18.56f;
        // Looked up at the label's size, so it is the same atlas entry the label drew. The second
        // quad is the one checked because its pen has also moved by one advance of 20.
        var g = TestFonts.WenKai.Atlas.GetGlyph('二', 20);
        // Unscaled text snaps to whole pixels: half a pixel of slack.
        Assert.InRange(quads[1].Dest.X, penLeft + 20 + g.OffsetX - 0.5f, penLeft + 20 + g.OffsetX + 0.5f);
        Assert.InRange(quads[1].Dest.YMax, baseline + g.OffsetTop - 0.5f, baseline + g.OffsetTop + 0.5f);
        Assert.Same(g.Page, quads[1].Texture);
        Assert.Equal(g.Uv, quads[1].Uv);
    }

    [Fact]
    public void Quads_follow_world_scale_colour_and_inherited_alpha()
    {
        var t = Label("一", 20, 100, 100);
        t.Color = new Color(1, 0, 0, 0.5f);
        var plain = Draw(t)[0];
        // Scale acts on the quad, while the two alphas multiply: 0.5 from the colour × 0.5
        // inherited = 0.25.
        t.Node.LocalScale = new Vector2(2, 2);
        var scaled = Draw(t, alpha: 0.5f)[0];
        Assert.Equal(plain.Dest.Width * 2, scaled.Dest.Width, 3);
        Assert.Equal(new Color(1, 0, 0, 0.25f), scaled.Color);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit()
    {
        // Three lines need 3 × 23.68 = 71.04 and two need 47.36. Until `Truncate` is set, lines
        // below the rectangle are still counted and drawn.
        var t = Label("一二三四五六", 20, 40, 50); // three lines; two fit in 50
        Assert.Equal(3, t.VisibleLineCount);
        Assert.Equal(6, Draw(t).Length);
        t.Overflow = VerticalOverflow.Truncate;
        Assert.Equal(2, t.VisibleLineCount);
        Assert.Equal(4, Draw(t).Length);
    }

    [Fact]
    public void A_shadow_is_drawn_first_at_its_offset()
    {
        var t = Label("一二", 20, 100, 100);
        t.ShadowColor = new Color(0, 0, 0, 0.5f);
        t.ShadowOffset = new Vector2(2, -2);
        // Both shadow quads come before both text quads, so quad 0 pairs with quad 2. Y points up,
        // so an offset of −2 puts the shadow lower.
        var quads = Draw(t);
        Assert.Equal(4, quads.Length);
        Assert.Equal(new Color(0, 0, 0, 0.5f), quads[0].Color);
        Assert.Equal(Color.White, quads[2].Color);
        Assert.Equal(quads[2].Dest.X + 2, quads[0].Dest.X, 3);
        Assert.Equal(quads[2].Dest.Y - 2, quads[0].Dest.Y, 3);
    }

    [Fact]
    public void Fields_set_by_name_as_templates_do_take_effect()
    {
        var t = Label("一", 20, 100, 100);
        Assert.Single(Draw(t));
        // Reflection bypasses the property setters, so the component has to notice the new values
        // itself. The draw above has already built a layout for the old text, and a stale one
        // would still give a single quad.
        typeof(UIText).GetField("text", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.SetValue(t, "一二三");
        typeof(UIText).GetField("fontSize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.SetValue(t, 40f);
        Assert.Equal(3, Draw(t).Length);
        Assert.Equal(2, t.Layout!.LineCount); // two ideographs of 40 fit in 100
        // These fields are looked up by name, so renaming one breaks the templates that set it
        // even though everything still compiles.
        foreach (var name in new[] { "color", "alignment", "lineSpacing", "wrap", "overflow", "raycastTarget", "shadowColor", "shadowOffset" })
            Assert.NotNull(typeof(UIText).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public));
        Assert.False(t.RaycastTarget);
        Assert.True(t.Wrap);
    }

    [Fact]
    public void Layout_is_rebuilt_when_the_rectangle_changes_and_steady_draws_allocate_nothing()
    {
        var t = Label("一二三四", 20, 100, 100);
        Assert.Equal(1, t.Layout!.LineCount);
        t.Node.SizeDelta = new Vector2(50, 100);
        Assert.Equal(2, t.Layout!.LineCount);

        var list = new DrawList();
        // Warm-up: the list grows to its final capacity and the glyphs get cached before counting
        // starts. The preferred sizes are not read here, so even their first read must allocate
        // nothing.
        for (int i = 0; i < 3; i++) { list.Clear(); t.Draw(list, new DrawContext(1)); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { list.Clear(); t.Draw(list, new DrawContext(1)); _ = t.PreferredWidth; _ = t.PreferredHeight; }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_clone_lays_out_on_its_own()
    {
        var t = Label("一二", 20, 100, 100);
        Assert.Equal(2, Draw(t).Length);
        // The original has been drawn, so the clone is made from a component that already holds a
        // layout. Changing the copy must leave that layout alone.
        var copy = t.Node.Clone().GetComponent<UIText>()!;
        copy.Value = "一";
        Assert.Single(Draw(copy));
        Assert.Equal(2, Draw(t).Length);
    }

    [Fact]
    public void A_text_whose_glyphs_filled_the_atlas_fetches_them_again_from_the_pages_kept()
    {
        const string many = "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见经头面公同三已老从动两长知民样现分将外但身些与高意进把法此实回二理美点月明其种声全工己话儿者向情部正名定女问力机给等几很业最间新什打便位因重被走电四第门相次东政海口使教西再平真听世气信北少关并内加化由却代军产入先山五太水万市眼体别处总才场师书比住员九笑性通目华报立马命张活难神数件安表原车白应路期叫死常提感金何更反合放做系计或司利受光王果亲界及今京务制解各任至清物台象记边共风战干接它许八特觉望直服毛林题建南度统色字请交爱让认算论百吃义科怎元社术结六功指思非流每青管夫连远资队跟带花快条院变联言权往展该领传近留红治决周保达办运武半候七必城父强步完革深区即求品士转量空甚众技轻程告江语英基派满式李息写呢识极令黄德收脸钱党倒未持取设始版双历越史商千片容研像找友孩站广改议形委早房音火际则首单据导影失拿网香似斯专石若兵弟谁校读志飞观争究包组造落视济喜离虽坏兴";
        var atlas = TestFonts.WenKai.Atlas;
        // Other tests share this atlas, so it is emptied first to make the fill below start from a
        // known state.
        atlas.Clear();
        try
        {
            // Large glyphs until the last page the atlas may hold has begun; the label's then overflow it mid-layout.
            int next = 0;
            while (atlas.Pages.Count < atlas.MaxPages) atlas.GetGlyph(many[next++], 200);
            // Starts at the first character not yet requested. At size 200 the 40 glyphs need 8000
            // units, so they stay on one line within 9000.
            var t = Label(many.Substring(next, 40), 200, 9000, 300);
            Draw(t);
            // The first draw may overflow the atlas, so the second is the one inspected: each of
            // its quads must point to a page the atlas still holds.
            var quads = Draw(t);
            Assert.Equal(40, quads.Length);
            foreach (var q in quads) Assert.Contains(q.Texture!, atlas.Pages);
        }
        finally { atlas.Clear(); }
    }

    [Fact]
    public void A_new_render_scale_makes_texts_fetch_their_glyphs_again()
    {
        try
        {
            var t = Label("一", 20, 100, 100);
            var before = Draw(t)[0];
            // Changing the scale unloads the old pages, so quads kept from earlier draws point to
            // dead textures. Glyphs are rasterised at the new scale while quads stay in canvas
            // units, hence a width equal to within one unit.
            GlyphAtlas.RenderScale = 2f;
            var after = Draw(t)[0];
            Assert.True(before.Texture!.IsUnloaded);
            Assert.False(after.Texture!.IsUnloaded);
            Assert.InRange(after.Dest.Width, before.Dest.Width - 1, before.Dest.Width + 1);
        }
        finally { GlyphAtlas.RenderScale = 1f; }
    }

    [Fact]
    public void A_size_fitter_follows_the_text_after_it_changes()
    {
        var t = Label("一二", 20, 100, 100);
        t.Wrap = false;
        var fitter = t.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The fitter resizes the node during the tick, so the size is read only afterwards. After
        // the change the widest line has three ideographs, 60 wide, and the "\n" still makes two
        // lines with wrapping off.
        host.Tick();
        Assert.Equal(new Vector2(40, 23.68f), t.Node.Size);
        t.Value = "一二三\n四";
        host.Tick();
        Assert.Equal(60f, t.Node.Size.X, 3);
        Assert.Equal(23.68f * 2, t.Node.Size.Y, 3);
    }

    [Fact]
    public void Text_fades_through_its_colour_alpha()
    {
        var t = Label("一", 20, 100, 100);
        // Linear easing makes the halfway value exactly predictable: 0.5 after half of the
        // one-second fade.
        t.DoFade(0, 1).SetEase(Ease.Linear);
        host.Tick(0.5f);
        Assert.Equal(0.5f, t.Alpha, 4);
        Assert.Equal(0.5f, t.Color.A, 4);
        host.Tick(0.5f);
        Assert.Equal(0f, t.Color.A);
    }
}
