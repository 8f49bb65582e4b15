using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Text;

namespace Tessel.ContentBuild.Fonts;

/// <summary>
/// How alike characters look in a font. Each glyph is rasterised at <see cref="RasterSize"/> pixels to the em,
/// its ink box stretched to fill a <see cref="Grid"/> × <see cref="Grid"/> square (each axis on its own, so 日 and
/// 曰 meet; the stretch of one axis is held to <see cref="MaxStretch"/> times the other's, so a bar like 一 stays a
/// bar), and blurred lightly ([1 2 1] each way) so a stroke a cell away still overlaps. The likeness of two shapes
/// is their weighted overlap, Σ min(a, b) / Σ max(a, b): 1 for the same shape, 0 for shapes with no ink in common.
/// Pure: the same font and characters give the same result.
/// </summary>
public sealed class GlyphLikeness
{
    public const int RasterSize = 64;
    public const int Grid = 16;
    public const float MaxStretch = 2.5f;
    const int Coarse = 4; // the coarse signature: Grid / Coarse cells each way

    /// <summary>From this likeness two characters count as looking alike (chosen on the fixture pairs: the look-alikes
    /// score 0.69 and more, unrelated pairs under 0.45).</summary>
    public const float AlikeFrom = 0.65f;

    readonly Font font;
    readonly Dictionary<char, Shape?> shapes = new(); // null: no glyph or no ink

    public GlyphLikeness(Font font) => this.font = font ?? throw new ArgumentNullException(nameof(font));

    sealed class Shape
    {
        public readonly float[] Cells = new float[Grid * Grid];
        public readonly float[] Signature = new float[Coarse * Coarse];
        public float Ink;
    }

    /// <summary>How alike <paramref name="a"/> and <paramref name="b"/> look, 0 to 1; 0 where either has no glyph or no ink.</summary>
    public float Likeness(char a, char b)
    {
        var sa = ShapeOf(a);
        var sb = ShapeOf(b);
        return sa is null || sb is null ? 0 : Overlap(sa.Cells, sb.Cells);
    }

    /// <summary>
    /// For each of <paramref name="chars"/>, the others of them that look alike (likeness ≥ <paramref name="from"/>),
    /// most alike first (ties by code point), at most <paramref name="most"/>; a character with none is left out.
    /// Pairs are pruned exactly before they are compared: the overlap is at most the smaller ink over the larger, and
    /// the difference of the coarse signatures bounds Σ |a − b| from below.
    /// </summary>
    public IReadOnlyDictionary<char, string> LookAlikes(IEnumerable<char> chars, int most = Datacfg.LevelRules.MaxLookAlikesPerCharacter, float from = AlikeFrom)
    {
        var list = chars.Distinct().Select(c => (Char: c, Shape: ShapeOf(c))).Where(p => p.Shape is not null)
            .OrderBy(p => p.Shape!.Ink).ThenBy(p => p.Char).ToList();
        var near = new Dictionary<char, List<(char Char, float Likeness)>>();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i].Shape!;
            for (int j = i + 1; j < list.Count; j++)
            {
                var b = list[j].Shape!;
                if (a.Ink < from * b.Ink) break; // sorted by ink: every later one has more still
                // J = (S − D) / (S + D) with S the inks' sum and D = Σ |a − b| ≥ the signatures' difference.
                float sum = a.Ink + b.Ink, bound = Difference(a.Signature, b.Signature);
                if ((sum - bound) < from * (sum + bound)) continue;
                float likeness = Overlap(a.Cells, b.Cells);
                if (likeness < from) continue;
                Near(near, list[i].Char).Add((list[j].Char, likeness));
                Near(near, list[j].Char).Add((list[i].Char, likeness));
            }
        }
        return near.ToDictionary(p => p.Key, p => string.Concat(p.Value.OrderByDescending(x => x.Likeness).ThenBy(x => x.Char)
            .Take(most).Select(x => x.Char)));
    }

    static List<(char, float)> Near(Dictionary<char, List<(char, float)>> near, char c)
    {
        if (!near.TryGetValue(c, out var list)) near[c] = list = new List<(char, float)>();
        return list;
    }

    /// <summary>Σ min / Σ max over two shapes' cells.</summary>
    static float Overlap(float[] a, float[] b)
    {
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        Vector<float> min = Vector<float>.Zero, max = Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++)
        {
            min += Vector.Min(va[i], vb[i]);
            max += Vector.Max(va[i], vb[i]);
        }
        float low = Vector.Sum(min), high = Vector.Sum(max);
        for (int i = va.Length * Vector<float>.Count; i < a.Length; i++)
        {
            low += MathF.Min(a[i], b[i]);
            high += MathF.Max(a[i], b[i]);
        }
        return high > 0 ? low / high : 0;
    }

    /// <summary>Σ |a − b| over two coarse signatures.</summary>
    static float Difference(float[] a, float[] b)
    {
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        var sum = Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++) sum += Vector.Abs(va[i] - vb[i]);
        float total = Vector.Sum(sum);
        for (int i = va.Length * Vector<float>.Count; i < a.Length; i++) total += MathF.Abs(a[i] - b[i]);
        return total;
    }

    Shape? ShapeOf(char c)
    {
        if (shapes.TryGetValue(c, out var known)) return known;
        Shape? shape = null;
        if (font.HasGlyph(c))
        {
            var pixels = font.Rasterise(c, RasterSize, out int w, out int h);
            if (w > 0) shape = Normalise(pixels, w, h);
        }
        shapes[c] = shape;
        return shape;
    }

    /// <summary>The ink box stretched onto the grid (each cell the mean coverage of 4 × 4 samples), then blurred.</summary>
    static Shape? Normalise(byte[] pixels, int w, int h)
    {
        float sx = (float)Grid / w, sy = (float)Grid / h;
        if (sx > MaxStretch * sy) sx = MaxStretch * sy;
        if (sy > MaxStretch * sx) sy = MaxStretch * sx;
        // The drawn part of the grid, centred.
        float drawnW = w * sx, drawnH = h * sy;
        float left = (Grid - drawnW) / 2, top = (Grid - drawnH) / 2;
        var raw = new float[Grid * Grid];
        const int Samples = 4;
        for (int gy = 0; gy < Grid; gy++)
            for (int gx = 0; gx < Grid; gx++)
            {
                float total = 0;
                for (int s = 0; s < Samples; s++)
                    for (int t = 0; t < Samples; t++)
                    {
                        float px = (gx + (t + 0.5f) / Samples - left) / sx;
                        float py = (gy + (s + 0.5f) / Samples - top) / sy;
                        if (px < 0 || py < 0 || px >= w || py >= h) continue;
                        total += pixels[(int)py * w + (int)px];
                    }
                raw[gy * Grid + gx] = total / (Samples * Samples * 255f);
            }
        var shape = new Shape();
        var across = new float[Grid * Grid];
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++)
                across[y * Grid + x] = (At(raw, x - 1, y) + 2 * raw[y * Grid + x] + At(raw, x + 1, y)) / 4;
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++)
            {
                float v = (At(across, x, y - 1) + 2 * across[y * Grid + x] + At(across, x, y + 1)) / 4;
                shape.Cells[y * Grid + x] = v;
                shape.Signature[y / (Grid / Coarse) * Coarse + x / (Grid / Coarse)] += v;
                shape.Ink += v;
            }
        return shape.Ink > 0 ? shape : null;
    }

    static float At(float[] cells, int x, int y) => x < 0 || y < 0 || x >= Grid || y >= Grid ? 0 : cells[y * Grid + x];
}
