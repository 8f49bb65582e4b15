using System.Numerics;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace ArtGen;

/// <summary>A glyph as a signed distance field in pixels (positive inside), placed by its own bounding box.</summary>
public sealed class GlyphField
{
    public readonly int W, H;
    public readonly float[] D;      // distance to the outline in pixels, positive inside
    public GlyphField(int w, int h, float[] d) { W = w; H = h; D = d; }

    /// <summary>Bilinear sample at a position in field pixels; far outside is "very outside".</summary>
    public float Sample(float x, float y)
    {
        x -= 0.5f; y -= 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float At(int xx, int yy) => xx < 0 || yy < 0 || xx >= W || yy >= H ? -64f : D[yy * W + xx];
        return MathX.Lerp(MathX.Lerp(At(x0, y0), At(x0 + 1, y0), fx), MathX.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx), fy);
    }
}

/// <summary>Reads the game's TrueType font with StbTrueTypeSharp and turns glyphs into distance fields.</summary>
public sealed unsafe class Glyphs : IDisposable
{
    private readonly GCHandle _pin;
    private readonly stbtt_fontinfo _info = new();

    public Glyphs(string ttfPath)
    {
        var bytes = File.ReadAllBytes(ttfPath);
        _pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        if (stbtt_InitFont(_info, (byte*)_pin.AddrOfPinnedObject(), 0) == 0)
            throw new InvalidDataException($"{ttfPath}: not a TrueType font that stb_truetype can read");
    }

    public bool Has(int codepoint) => stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>
    /// The distance field of one character whose em box is <paramref name="emPixels"/> tall, trimmed to the glyph's
    /// ink plus <paramref name="pad"/> pixels on each side.
    /// </summary>
    public GlyphField Field(int codepoint, float emPixels, int pad = 12)
    {
        if (!Has(codepoint)) throw new ArgumentException($"the font has no glyph for U+{codepoint:X4}");
        float scale = stbtt_ScaleForMappingEmToPixels(_info, emPixels);
        const byte onEdge = 128;
        float perPixel = 128f / pad;
        int w, h, xo, yo;
        byte* sdf = stbtt_GetCodepointSDF(_info, scale, codepoint, pad, onEdge, perPixel, &w, &h, &xo, &yo);
        if (sdf == null) throw new InvalidOperationException($"no outline for U+{codepoint:X4}");
        var d = new float[w * h];
        for (int i = 0; i < d.Length; i++) d[i] = (sdf[i] - onEdge) / perPixel;
        stbtt_FreeSDF(sdf, null);
        return new GlyphField(w, h, d);
    }

    public void Dispose() { if (_pin.IsAllocated) _pin.Free(); }
}
