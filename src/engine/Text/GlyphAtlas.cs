using Engine.Rendering;
using System.Runtime.InteropServices;

namespace Engine.Text;

/// <summary>A glyph's picture in an atlas page and where to draw it relative to the pen, in canvas units.</summary>
public readonly struct AtlasGlyph
{
    public AtlasGlyph(Texture2D? page, Rect uv, float offsetX, float offsetTop, float width, float height)
    {
        Page = page; Uv = uv; OffsetX = offsetX; OffsetTop = offsetTop; Width = width; Height = height;
    }

    /// <summary>The page holding the picture; null for a glyph with no ink (a space).</summary>
    public Texture2D? Page { get; }
    /// <summary>Region of the page, 0..1, v from the top.</summary>
    public Rect Uv { get; }
    /// <summary>Left edge of the picture right of the pen.</summary>
    public float OffsetX { get; }
    /// <summary>Top edge of the picture above the baseline.</summary>
    public float OffsetTop { get; }
    public float Width { get; }
    public float Height { get; }
    public bool IsEmpty => Page is null;
}

/// <summary>
/// Glyph pictures of one font, rasterised on first use and cached by (code point, pixel size) in grey-and-alpha
/// pages (white, coverage in alpha, a pixel of clear padding around each glyph), packed in shelves; a full page
/// starts the next, up to <see cref="MaxPages"/>: a glyph that needs a page past them drops every cached glyph and
/// page first (as a new render scale does), so the texts on screen rasterise again what they show and glyphs of
/// sizes and texts no longer shown (a reading size left, a long list read through) are let go. Glyphs are
/// rasterised at the canvas size times <see cref="RenderScale"/>, the window's pixels per canvas unit, so text
/// stays crisp at any window size. Main thread only.
/// </summary>
public sealed unsafe class GlyphAtlas
{
    public const int DefaultPageSize = 1024;
    /// <summary>Pages an atlas holds at most by default: 16 MB of 1024-pixel pages, many screens' worth of text.</summary>
    public const int DefaultMaxPages = 8;
    const int Padding = 1;

    static float renderScale = 1f;
    static int renderScaleEpoch;

    static GlyphAtlas() => ProcessReset.Register(static () => RenderScale = 1f);

    /// <summary>Window pixels per canvas unit (1 headless). Changing it drops every cached glyph and bumps
    /// each atlas's <see cref="Version"/>, so texts lay themselves out again.</summary>
    public static float RenderScale
    {
        get => renderScale;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The render scale must be a positive number.");
            if (value == renderScale) return;
            renderScale = value;
            renderScaleEpoch++;
        }
    }

    struct Shelf { public int Y, Height, X; }

    readonly Font font;
    readonly Dictionary<long, AtlasGlyph> glyphs = new();
    readonly List<Texture2D> pages = new();
    readonly List<Shelf> shelves = new(); // shelves of the last page; earlier pages are full
    int nextShelfY;
    int seenEpoch;
    int version = 1;
    byte[] scratch = new byte[64 * 64];

    public GlyphAtlas(Font font, int pageSize = DefaultPageSize, int maxPages = DefaultMaxPages)
    {
        if (pageSize < 16) throw new ArgumentOutOfRangeException(nameof(pageSize), "An atlas page must be at least 16 pixels wide.");
        if (maxPages < 1) throw new ArgumentOutOfRangeException(nameof(maxPages), "An atlas holds at least one page.");
        this.font = font;
        PageSize = pageSize;
        MaxPages = maxPages;
        seenEpoch = renderScaleEpoch;
    }

    public Font Font => font;
    public int PageSize { get; }
    /// <summary>Pages held at most; a glyph that needs one more drops the cache first.</summary>
    public int MaxPages { get; }
    public IReadOnlyList<Texture2D> Pages => pages;
    public int GlyphCount => glyphs.Count;

    /// <summary>Changes whenever cached glyphs are dropped (a new render scale, <see cref="Clear"/>): a layout
    /// that holds glyphs from an older version must fetch them again.</summary>
    public int Version
    {
        get
        {
            if (seenEpoch != renderScaleEpoch) Clear();
            return version;
        }
    }

    /// <summary>Drops every glyph and page.</summary>
    public void Clear() => Drop(unload: true);

    // The pages are unloaded when nothing may draw them any more; a text laid out earlier in this frame may still
    // draw from the pages a full atlas drops, until its layout follows the new version (its next one).
    void Drop(bool unload)
    {
        seenEpoch = renderScaleEpoch;
        if (unload) foreach (var p in pages) p.Unload();
        pages.Clear();
        shelves.Clear();
        glyphs.Clear();
        nextShelfY = 0;
        version++;
    }

    /// <summary>The glyph of <paramref name="codepoint"/> for text of <paramref name="size"/> canvas units,
    /// rasterised now when it is not cached yet.</summary>
    public AtlasGlyph GetGlyph(int codepoint, float size)
    {
        if (seenEpoch != renderScaleEpoch) Clear();
        // Quarter-pixel sizes: one entry per visible size, whatever float noise the size carries.
        int quarterPixels = (int)MathF.Round(size * renderScale * 4f);
        if (quarterPixels <= 0) return default;
        long key = ((long)codepoint << 24) | (uint)quarterPixels;
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(codepoint, quarterPixels * 0.25f);
        glyphs[key] = g;
        return g;
    }

    AtlasGlyph Rasterise(int codepoint, float pixelSize)
    {
        int index = font.GetMetrics(codepoint).Index;
        float scale = font.PixelScale(pixelSize);
        font.GetGlyphBox(index, scale, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return default;
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize)
        {
            Log.Error("Glyph U+" + codepoint.ToString("X4") + " at " + pixelSize + " px does not fit an atlas page of " + PageSize + " px; it is not drawn.");
            return default;
        }

        if (scratch.Length < w * h) scratch = new byte[Math.Max(w * h, scratch.Length * 2)];
        fixed (byte* s = scratch) font.RasteriseGlyph(index, scale, s, w, h, w);

        var (page, px, py) = Allocate(w + 2 * Padding, h + 2 * Padding);
        var pixels = page.Pixels;
        int ox = px + Padding, oy = py + Padding;
        // The glyph's box with its padding: white, the coverage as alpha (none in the padding, which the filtering
        // at the glyph's edges reads). Only these boxes are ever drawn from; the rest of the page stays as made.
        for (int row = -Padding; row < h + Padding; row++)
        {
            var line = MemoryMarshal.Cast<byte, ushort>(pixels.AsSpan(((oy + row) * PageSize + ox - Padding) * 2, (w + 2 * Padding) * 2));
            line.Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
            if (row < 0 || row >= h) continue;
            int src = row * w;
            int dst = ((oy + row) * PageSize + ox) * 2 + 1;
            for (int col = 0; col < w; col++, dst += 2) pixels[dst] = scratch[src + col];
        }
        page.MarkChanged();

        float inv = 1f / renderScale, texel = 1f / PageSize;
        return new AtlasGlyph(page, new Rect(ox * texel, oy * texel, w * texel, h * texel),
            x0 * inv, -y0 * inv, w * inv, h * inv);
    }

    // Shelf packing: the first shelf of the current page that is tall enough without wasting more than a
    // third of its height, else a new shelf below, else a new page.
    (Texture2D Page, int X, int Y) Allocate(int w, int h)
    {
        if (pages.Count > 0)
        {
            for (int i = 0; i < shelves.Count; i++)
            {
                var s = shelves[i];
                if (h <= s.Height && h * 3 >= s.Height * 2 && s.X + w <= PageSize)
                {
                    int x = s.X;
                    s.X += w;
                    shelves[i] = s;
                    return (pages[^1], x, s.Y);
                }
            }
            if (nextShelfY + h <= PageSize)
            {
                shelves.Add(new Shelf { Y = nextShelfY, Height = h, X = w });
                int y = nextShelfY;
                nextShelfY += h;
                return (pages[^1], 0, y);
            }
        }
        if (pages.Count >= MaxPages) Drop(unload: false);
        var page = NewPage();
        shelves.Clear();
        shelves.Add(new Shelf { Y = 0, Height = h, X = w });
        nextShelfY = h;
        return (page, 0, 0);
    }

    Texture2D NewPage()
    {
        // Grey and alpha only (half the memory of RGBA, here and in the driver); a glyph is white with its coverage as
        // alpha, so the quad colour tints it. Made empty (zeros) and written a glyph box at a time, so the memory of
        // the part no glyph uses yet is not touched.
        var pixels = new byte[PageSize * PageSize * 2];
        var page = new Texture2D(font.Name + " glyphs " + pages.Count, PageSize, PageSize, pixels, PixelLayout.GrayAlpha8);
        pages.Add(page);
        return page;
    }
}
