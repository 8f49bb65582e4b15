using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Text;

/// <summary>
/// A TrueType font read in managed code. Metrics are exact functions of the font file and the size (in
/// canvas units, mapped to the em square), so a text measures the same with and without a window.
/// Glyph pictures come from <see cref="Atlas"/>, rasterised on first use. Main thread only.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    readonly byte[] data; // pinned: the font info points into it for the font's whole life; zeros after the file

    /// <summary>The largest font file read.</summary>
    public const long MaxFileBytes = 256L << 20;

    // Zeros after the file's bytes: the structure is checked against the file's length, but the rasteriser's reads
    // inside one glyph or encoding are bounded only by the counts they carry (at most 64 K entries of a few bytes).
    const int Slack = 1 << 20;
    readonly stbtt_fontinfo info;
    readonly int ascentUnits, descentUnits, lineGapUnits;
    readonly bool hasKerning;
    readonly Dictionary<int, GlyphMetrics> metrics = new();
    readonly Dictionary<long, short> kerning = new();
    GlyphAtlas? atlas;

    internal readonly struct GlyphMetrics
    {
        public GlyphMetrics(int index, int advance) { Index = index; Advance = advance; }
        public readonly int Index;   // 0 = missing (the font's notdef glyph)
        public readonly int Advance; // font units
    }

    /// <summary>Reads a font from the bytes of a TTF/OTF file (its first face).</summary>
    public Font(byte[] fontData, string name = "font") : this(PinnedCopy(fontData), name, adopt: true) { }

    static byte[] PinnedCopy(byte[] fontData)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        var copy = GC.AllocateArray<byte>(fontData.Length + Slack, pinned: true);
        fontData.CopyTo(copy, 0);
        return copy;
    }

    // Takes over an array on the pinned heap that nothing else holds: the file's bytes, then Slack zeros.
    Font(byte[] pinnedData, string name, bool adopt)
    {
        Name = name;
        data = pinnedData;
        FontCheck.Run(data.AsSpan(0, data.Length - Slack), name);
        info = new stbtt_fontinfo();
        int ok;
        fixed (byte* p = data) ok = stbtt_InitFont(info, p, 0);
        if (ok == 0) throw new InvalidDataException("'" + name + "' is not a TrueType/OpenType font this engine can read.");

        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascentUnits = a; descentUnits = d; lineGapUnits = g;
        UnitsPerEm = (int)MathF.Round(1f / stbtt_ScaleForMappingEmToPixels(info, 1f));
        hasKerning = info.kern != 0 || info.gpos != 0;
    }

    /// <summary>Reads the font file at <paramref name="path"/>.</summary>
    public static Font FromFile(string path)
    {
        // Read straight into the pinned array the font keeps: a font file is large (the game's is 15 MB) and a
        // second copy would only be garbage. Only a regular file is read, so a pipe cannot stall the start.
        byte[] bytes;
        try { bytes = RegularFile.ReadAll(path, MaxFileBytes, pinned: true, slack: Slack); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new IOException("Cannot read the font file '" + path + "': " + e.Message, e);
        }
        try { return new Font(bytes, Path.GetFileNameWithoutExtension(path), adopt: true); }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(e.Message + " File: '" + path + "'.", e);
        }
    }

    public string Name { get; }
    public int UnitsPerEm { get; }

    /// <summary>Canvas units per font unit at <paramref name="size"/> (the em square is <paramref name="size"/> high).</summary>
    public float Scale(float size) => size / UnitsPerEm;

    /// <summary>Height above the baseline of the font's line box (positive).</summary>
    public float Ascent(float size) => ascentUnits * Scale(size);
    /// <summary>Depth below the baseline of the font's line box (negative, as in the font).</summary>
    public float Descent(float size) => descentUnits * Scale(size);
    public float LineGap(float size) => lineGapUnits * Scale(size);
    /// <summary>Baseline-to-baseline distance of single-spaced lines: ascent − descent + line gap.</summary>
    public float LineHeight(float size) => (ascentUnits - descentUnits + lineGapUnits) * Scale(size);

    /// <summary>True when the font draws this code point (not its missing-glyph box).</summary>
    public bool HasGlyph(int codepoint) => GetMetrics(codepoint).Index != 0;

    /// <summary>Horizontal advance of one code point.</summary>
    public float Advance(int codepoint, float size) => GetMetrics(codepoint).Advance * Scale(size);

    /// <summary>Kerning adjustment between two consecutive code points (usually 0 or negative).</summary>
    public float Kerning(int left, int right, float size) => KerningUnits(left, right) * Scale(size);

    /// <summary>Width of the widest line of <paramref name="text"/> without wrapping ("\n" starts a line).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        int units = 0, widest = 0, prev = -1;
        int i = 0;
        while (i < text.Length)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { widest = Math.Max(widest, units); units = 0; prev = -1; continue; }
            if (cp == '\r') continue;
            if (prev >= 0) units += KerningUnits(prev, cp);
            units += GetMetrics(cp).Advance;
            prev = cp;
        }
        return Math.Max(widest, units) * Scale(size);
    }

    /// <summary>Releases the rasteriser's font info; the font is not used after it. (The UI's default font lives
    /// for the process.)</summary>
    public void Dispose() => info.Dispose();

    /// <summary>The glyph atlas of this font.</summary>
    public GlyphAtlas Atlas => atlas ??= new GlyphAtlas(this);

    /// <summary>Rasterises the glyphs of <paramref name="chars"/> at <paramref name="size"/> now, so the first
    /// frame that shows them does not.</summary>
    public void Prewarm(string chars, float size)
    {
        var a = Atlas;
        int i = 0;
        while (i < chars.Length)
        {
            int cp = NextCodepoint(chars, ref i);
            if (cp is '\n' or '\r') continue;
            a.GetGlyph(cp, size);
        }
    }

    // ---- internals used by the layout and the atlas ----

    internal static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i += 2;
            return cp;
        }
        i++;
        return c;
    }

    internal GlyphMetrics GetMetrics(int codepoint)
    {
        if (metrics.TryGetValue(codepoint, out var m)) return m;
        int index = stbtt_FindGlyphIndex(info, codepoint);
        int adv, lsb;
        stbtt_GetGlyphHMetrics(info, index, &adv, &lsb);
        m = new GlyphMetrics(index, adv);
        metrics[codepoint] = m;
        return m;
    }

    internal int KerningUnits(int left, int right)
    {
        if (!hasKerning) return 0;
        long key = ((long)left << 32) | (uint)right;
        if (kerning.TryGetValue(key, out var k)) return k;
        int gl = GetMetrics(left).Index, gr = GetMetrics(right).Index;
        int units = gl == 0 || gr == 0 ? 0 : stbtt_GetGlyphKernAdvance(info, gl, gr);
        kerning[key] = (short)units;
        return units;
    }

    /// <summary>Pixel bounds of a glyph at a pixel scale, relative to the pen on the baseline, y down.</summary>
    internal void GetGlyphBox(int glyphIndex, float pixelScale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        stbtt_GetGlyphBitmapBox(info, glyphIndex, pixelScale, pixelScale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    internal void RasteriseGlyph(int glyphIndex, float pixelScale, byte* output, int width, int height, int stride) =>
        stbtt_MakeGlyphBitmap(info, output, width, height, stride, pixelScale, pixelScale, glyphIndex);

    internal float PixelScale(float pixelSize) => pixelSize / UnitsPerEm;

    /// <summary>
    /// The coverage (0–255, row by row, <paramref name="width"/> a row) of the glyph of <paramref name="codepoint"/>
    /// at <paramref name="pixelSize"/> pixels to the em, over its ink box; empty (0 × 0) for a glyph with no ink. For
    /// tools that look at glyph shapes; drawing goes through <see cref="Atlas"/>.
    /// </summary>
    public byte[] Rasterise(int codepoint, float pixelSize, out int width, out int height)
    {
        if (!(pixelSize > 0) || pixelSize > 1024) throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, "A glyph is rasterised at 1 to 1024 pixels to the em.");
        int index = GetMetrics(codepoint).Index;
        float scale = PixelScale(pixelSize);
        GetGlyphBox(index, scale, out int x0, out int y0, out int x1, out int y1);
        width = Math.Max(0, x1 - x0);
        height = Math.Max(0, y1 - y0);
        if (width == 0 || height == 0) { width = height = 0; return Array.Empty<byte>(); }
        var pixels = new byte[width * height];
        fixed (byte* p = pixels) RasteriseGlyph(index, scale, p, width, height, width);
        return pixels;
    }

    public override string ToString() => "Font(" + Name + ")";
}
