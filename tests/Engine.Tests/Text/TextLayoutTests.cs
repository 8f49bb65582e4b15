using Engine.Text;

namespace Engine.Tests.Text;

// The repository font has 1000 units per em, CJK advances of one em, ascent 928, descent −256, no line
// gap and no kerning pairs; Latin advances below are its own (a 575, b 573, C 703, h 588, …).
[Collection("Engine")]
public class TextLayoutTests
{
    static Font F => TestFonts.WenKai;

    [Fact]
    public void Metrics_come_from_the_font_file_at_any_size()
    {
        Assert.Equal(1000, F.UnitsPerEm);
        Assert.Equal(27.84f, F.Ascent(30), 3);
        Assert.Equal(-7.68f, F.Descent(30), 3);
        Assert.Equal(0f, F.LineGap(30), 3);
        Assert.Equal(35.52f, F.LineHeight(30), 3);
        Assert.Equal(34f, F.Advance('开', 34), 4);
        Assert.Equal(11.5f, F.Advance('a', 20), 4);
        Assert.Equal(0f, F.Kerning('A', 'V', 20), 4);
        Assert.True(F.HasGlyph('成'));
        Assert.True(F.HasGlyph('ǎ')); // pinyin tone marks
        Assert.False(F.HasGlyph(0xE000));
    }

    [Theory]
    [InlineData("开始游戏", 34f, 136f)]
    [InlineData("a b", 20f, 29.96f)]                     // 575 + 350 + 573 units
    [InlineData("学习 Chinese", 20f, 121.76f)]           // 2 em + space + 3738 units
    [InlineData("ab\n开始游戏", 20f, 80f)]               // the widest line
    public void Measured_width_is_the_sum_of_advances(string text, float size, float expected)
    {
        Assert.Equal(expected, F.MeasureWidth(text, size), 3);
    }

    public static TheoryData<string, float, string[]> BreakCases => new()
    {
        // Exactly three ideographs fit in 60 at size 20.
        { "一二三四五六七八", 60, new[] { "一二三", "四五六", "七八" } },
        // Latin words stay whole and wrap after spaces; CJK breaks anywhere; the trailing space hangs.
        { "学习 Chinese 成语：画蛇添足。", 130, new[] { "学习 Chinese", "成语：画蛇添", "足。" } },
        // A word longer than the line breaks between letters; "足" goes down with "。", which may not start a line.
        { "学习 Chinese 成语：画蛇添足。", 60, new[] { "学习", "Chine", "se 成", "语：画", "蛇添", "足。" } },
        // Closing punctuation pulls the character before it onto the next line.
        { "一二三，四五", 60, new[] { "一二", "三，四", "五" } },
        // Opening punctuation never ends a line; closing never starts one.
        { "一二《三四》", 60, new[] { "一二", "《三", "四》" } },
        // Latin punctuation stays with its word.
        { "Hello, world.", 70, new[] { "Hello,", "world." } },
        // "\n" always breaks, empty lines included; a final "\n" opens an empty last line.
        { "一\n\n二\n", 1000, new[] { "一", "", "二", "" } },
    };

    [Theory]
    [MemberData(nameof(BreakCases))]
    public void Lines_break_by_the_rules_for_Chinese_and_Latin(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(F, text, 20, width);
        var lines = new string[layout.LineCount];
        for (int i = 0; i < lines.Length; i++) lines[i] = layout.LineText(i);
        Assert.Equal(expected, lines);
        foreach (var line in layout.Lines) Assert.True(line.Width <= width + 0.01f, "a line is wider than the limit: " + line.Width);
    }

    [Fact]
    public void Line_widths_and_glyph_positions_follow_the_advances()
    {
        var layout = new TextLayout();
        layout.Build(F, "学习 Chinese 成语：画蛇添足。", 20, 60);
        float[] widths = new float[layout.LineCount];
        for (int i = 0; i < widths.Length; i++) widths[i] = layout.Lines[i].Width;
        Assert.Equal(new[] { 40f, 53.7f, 48.06f, 60f, 40f, 40f }, widths, new Tolerance(0.001f));

        // Line 3 is "se 成": its glyphs sit at 0, 10.2, 21.06 and 28.06.
        var line = layout.Lines[2];
        var xs = new float[line.GlyphCount];
        for (int i = 0; i < xs.Length; i++) xs[i] = layout.Glyphs[line.FirstGlyph + i].X;
        Assert.Equal(new[] { 0f, 10.2f, 21.06f, 28.06f }, xs, new Tolerance(0.001f));
        Assert.Equal("学习 Chinese 成语：画蛇添足。".IndexOf('s'), line.Start);
        Assert.Equal(60f, layout.Width, 3); // the widest line
    }

    [Fact]
    public void Block_height_spans_first_ascent_to_last_descent()
    {
        var layout = new TextLayout();
        layout.Build(F, "一二三四", 30, 60, wrap: true, lineSpacing: 1.5f);
        Assert.Equal(2, layout.LineCount);
        // ascent − descent + one line advance of 1.184 em × 1.5
        Assert.Equal(35.52f + 53.28f, layout.Height, 3);

        layout.Build(F, "一二三四", 30, 60, wrap: false);
        Assert.Equal(1, layout.LineCount);
        Assert.Equal(120f, layout.Width, 3);

        layout.Build(F, "", 30);
        Assert.Equal(0, layout.LineCount);
        Assert.Equal(0f, layout.Height);
    }

    sealed class Tolerance(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        public int GetHashCode(float f) => 0;
    }
}
