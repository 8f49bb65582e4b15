using BenchmarkDotNet.Attributes;
using Engine.Text;
using Tessel.Play;

namespace Tessel.Bench;

/// <summary>Rasterising 3,500 distinct CJK glyphs (U+4E00 onwards) into a fresh atlas at one size: the cost
/// of a cold cache, which first use pays glyph by glyph.</summary>
[MemoryDiagnoser]
public class GlyphBench
{
    const int GlyphCount = 3500;
    Font font = null!;

    [Params(34f)]
    public float Size;

    [Params(1f, 2f)]
    public float RenderScale;

    [GlobalSetup]
    public void Setup()
    {
        font = Font.FromFile(Path.Combine(PlayContent.RepoContentDir, "font", "LXGWWenKai-Regular.ttf"));
        GlyphAtlas.RenderScale = RenderScale;
    }

    [Benchmark]
    public int Rasterise3500()
    {
        var atlas = new GlyphAtlas(font);
        for (int i = 0; i < GlyphCount; i++) atlas.GetGlyph(0x4E00 + i, Size);
        return atlas.Pages.Count;
    }
}
