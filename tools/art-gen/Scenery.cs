using System.Numerics;

namespace ArtGen;

/// <summary>Building blocks shared by the landscape pictures: paper, mountain ranges, mist, discs, birds, water lines.</summary>
public static class Scenery
{
    public static readonly Rgb Paper = Rgb.Hex("#F3EAD7");
    public static readonly Rgb PaperDark = Rgb.Hex("#E6D5B8");
    public static readonly Rgb Ink = Rgb.Hex("#2B2622");

    /// <summary>Rice paper: a vertical wash from <paramref name="top"/> to <paramref name="bottom"/>, soft blotches, fibres, a faint vignette.</summary>
    public static void PaperGround(Canvas c, Rgb top, Rgb bottom, uint seed, float vignette = 0.05f)
    {
        float w = c.W, h = c.H;
        c.Fill((x, y) =>
        {
            float t = y / h;
            var col = Rgb.Lerp(top, bottom, MathX.Smooth(0, 1, t));
            float blot = Noise.Fbm(x / 260f, y / 260f, seed, 4) - 0.5f;
            float fibre = Noise.Fbm(x / 3.5f, y / 40f, seed + 17, 2) - 0.5f;
            float fibre2 = Noise.Fbm(x / 45f, y / 3f, seed + 29, 2) - 0.5f;
            float k = 1 + blot * 0.035f + fibre * 0.012f + fibre2 * 0.008f;
            float dx = (x / w - 0.5f) * 2, dy = (y / h - 0.5f) * 2;
            float v = MathX.Smooth(0.55f, 1.45f, MathF.Sqrt(dx * dx * 0.9f + dy * dy * 0.6f));
            k *= 1 - vignette * v;
            return col.Scale(k);
        });
    }

    public sealed class Ridge
    {
        public float BaseY;                  // where the range sits (ridges are measured upwards from here)
        public float Height = 200;           // overall height of the tallest parts
        public (float x, float h, float w)[] Peaks = Array.Empty<(float, float, float)>();
        public float Detail = 0.25f;         // amplitude of the ridged noise, as a fraction of Height
        public float DetailScale = 160;      // horizontal size of the noise features in pixels
        public float Floor = 0.15f;          // minimum height between peaks, fraction of Height
        public Rgb Colour = Ink;
        public float Opacity = 0.5f;
        public float EdgeFade = 40;          // how fast the dark crest wash thins into the body
        public float Body = 0.35f;           // body opacity relative to the crest
        public float MistStart = 120, MistEnd = 320; // below the ridge base the range dissolves between these depths
        public float Texture = 0.35f;        // strength of the vertical brush texture
        public uint Seed = 1;
        public Func<float, float, float>? Extra; // optional extra alpha factor per pixel

        public float At(float x)
        {
            float s = Floor;
            int k = 0;
            foreach (var (px, ph, pw) in Peaks)
            {
                // each peak leans a little: its two flanks have different widths
                float lean = 0.7f + 0.6f * Noise.Hash01(k++, 3, Seed);
                float u = (x - px) / (x < px ? pw * lean : pw / lean);
                s = MathF.Max(s, ph / MathF.Pow(1 + u * u, 1.4f));
                s += ph * 0.10f / (1 + u * u * 4);
            }
            float warp = (Noise.Fbm1(x / (DetailScale * 2.5f), Seed + 9, 2) - 0.5f) * DetailScale * 0.8f;
            float n = Noise.Ridged((x + warp) / DetailScale, 0.5f, Seed, 5) - 0.35f;
            float sharp = Noise.Fbm1(x / (DetailScale * 0.2f), Seed + 5, 3) - 0.5f;
            return BaseY - Height * (s + Detail * n * (0.5f + s) + Detail * 0.3f * sharp);
        }

        public int Folds = 3;
        public Rgb? Underlay;                // optional opaque body colour laid before the ink (snow)
        public float UnderlayOpacity = 0.9f;                // inner crests below the skyline
        public float FoldSpacing = 45;
    }

    public static void Mountains(Canvas c, Ridge r)
    {
        var ridge = new float[c.W + 1];
        for (int x = 0; x <= c.W; x++) ridge[x] = r.At(x);
        for (int x = 0; x < c.W; x++)
        {
            float ry = ridge[x];
            float slope = ridge[x + 1] - ridge[x];
            float norm = MathF.Sqrt(1 + slope * slope);
            int y0 = Math.Max(0, (int)MathF.Floor(ry - 2));
            int y1 = Math.Min(c.H, (int)(r.BaseY + r.MistEnd + 2));
            for (int y = y0; y < y1; y++)
            {
                float py = y + 0.5f;
                float depth = py - ry;
                float cover = MathX.Clamp01(depth / norm + 0.5f);
                if (cover <= 0) continue;
                float crest = MathF.Exp(-MathF.Max(0, depth) / r.EdgeFade);
                float line = MathF.Exp(-MathF.Max(0, depth) / 2.2f) * 0.35f;
                float fold = 0;
                for (int f = 1; f <= r.Folds; f++)
                {
                    float fy = ry + f * r.FoldSpacing * (0.5f + Noise.Fbm1((x + 0.5f) / 70f + f * 13.1f, r.Seed + 300 + (uint)f, 3) * 1.2f);
                    float fd = py - fy;
                    if (fd > 0) fold = MathF.Max(fold, MathF.Exp(-fd / (r.EdgeFade * 0.6f)) * (0.55f / f + 0.2f));
                }
                float a = r.Body + (1 - r.Body) * MathF.Max(crest, fold * 0.8f) + line;
                float mist = 1 - MathX.Smooth(r.MistStart, r.MistEnd, py - r.BaseY);
                // vertical "hemp fibre" texture strokes: stretched noise, stronger near the crest
                float streak = Noise.Fbm((x + 0.5f + depth * 0.35f) / 6f, py / 26f, r.Seed + 101, 3);
                float wash = Noise.Fbm((x + 0.5f) / 90f, py / 60f, r.Seed + 202, 3);
                float tex = 1 - r.Texture + r.Texture * (0.35f * streak + 1.1f * wash);
                float extra = r.Extra?.Invoke(x + 0.5f, py) ?? 1f;
                if (r.Underlay is Rgb under)
                    c.Put(y * c.W + x, under, cover * mist * r.UnderlayOpacity * extra, Blend.Normal);
                c.Put(y * c.W + x, r.Colour, cover * MathX.Clamp01(a) * mist * tex * r.Opacity * extra, Blend.Multiply);
            }
        }
    }

    /// <summary>A horizontal bank of mist in paper colour, ragged by noise.</summary>
    public static void Mist(Canvas c, float centreY, float halfHeight, Rgb colour, float opacity, uint seed)
    {
        int y0 = (int)(centreY - halfHeight * 1.6f), y1 = (int)(centreY + halfHeight * 1.6f);
        c.PaintFunc(0, y0, c.W, y1, (x, y) =>
        {
            float n = Noise.Fbm(x / 180f, y / 40f, seed, 4);
            float d = (y - centreY + (n - 0.5f) * halfHeight * 1.2f) / halfHeight;
            float a = MathF.Exp(-d * d * 1.6f) * (0.55f + 0.6f * n);
            return (colour, MathX.Clamp01(a) * opacity);
        }, Blend.Normal);
    }

    /// <summary>A soft disc with a glow (sun or moon).</summary>
    public static void GlowDisc(Canvas c, Vector2 centre, float radius, Rgb colour, float opacity, Rgb glow, float glowOpacity, float glowRadius, Blend mode)
    {
        // the glow fades to exactly zero at six glow radii, so its bounding box never shows
        int e = (int)(radius + glowRadius * 6 + 2);
        float floor = MathF.Exp(-6);
        c.PaintFunc((int)centre.X - e, (int)centre.Y - e, (int)centre.X + e + 1, (int)centre.Y + e + 1, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), centre);
            if (d <= radius) return (glow, 0);
            float g = MathF.Max(0, MathF.Exp(-(d - radius) / glowRadius) - floor) / (1 - floor);
            return (glow, g * glowOpacity);
        }, Blend.Normal);
        e = (int)radius + 3;
        c.PaintFunc((int)centre.X - e, (int)centre.Y - e, (int)centre.X + e + 1, (int)centre.Y + e + 1, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), centre);
            float n = Noise.Fbm(x / 30f, y / 30f, 77, 3);
            return (colour, Draw.Cover(d - radius, 1.3f) * opacity * (0.88f + 0.2f * n));
        }, mode);
    }

    /// <summary>A small bird as two curved brush strokes (a flattened "m").</summary>
    public static void Bird(Mask m, Vector2 p, float size, float tilt)
    {
        var l0 = p + MathX.Rot(new Vector2(-size, -size * 0.1f), tilt);
        var l1 = p + MathX.Rot(new Vector2(-size * 0.45f, -size * 0.45f), tilt);
        var r0 = p + MathX.Rot(new Vector2(size, -size * 0.25f), tilt);
        var r1 = p + MathX.Rot(new Vector2(size * 0.45f, -size * 0.55f), tilt);
        float w = MathF.Max(0.9f, size * 0.11f);
        Draw.Stroke(m, Draw.Quad(l0, l1, p, 10), t => w * (0.4f + 0.6f * t));
        Draw.Stroke(m, Draw.Quad(p, r1, r0, 10), t => w * (1 - 0.6f * t));
    }

    /// <summary>Thin horizontal water lines, broken by noise.</summary>
    public static void Ripples(Canvas c, Rng rng, float y0, float y1, int count, Rgb colour, float opacity, float minLen, float maxLen, float x0 = 0, float x1 = -1)
    {
        if (x1 < 0) x1 = c.W;
        var m = new Mask(c.W, c.H);
        for (int i = 0; i < count; i++)
        {
            float y = rng.Range(y0, y1);
            float x = rng.Range(x0 - 40, x1);
            float len = rng.Range(minLen, maxLen) * (0.6f + 0.8f * (y - y0) / MathF.Max(1, y1 - y0));
            float w = rng.Range(0.6f, 1.3f);
            var pts = Draw.Quad(new Vector2(x, y), new Vector2(x + len * 0.5f, y + rng.Range(-2, 2)), new Vector2(x + len, y + rng.Range(-1, 1)), 8);
            Draw.Stroke(m, pts, t => w * MathF.Sin(MathF.PI * t));
        }
        c.Paint(m, colour, opacity, Blend.Multiply);
    }

    /// <summary>Mirrors what lies above <paramref name="waterY"/> into the water below, wavering and fading with depth.</summary>
    public static void Reflect(Canvas c, float waterY, float depth, float strength, Rgb water, uint seed)
    {
        int wy = (int)waterY;
        var src = new Canvas(c.W, c.H);
        Array.Copy(c.R, src.R, c.R.Length); Array.Copy(c.G, src.G, c.G.Length); Array.Copy(c.B, src.B, c.B.Length);
        for (int y = wy; y < Math.Min(c.H, wy + (int)depth); y++)
        {
            float d = y - waterY;
            float fade = strength * (1 - MathX.Smooth(0, depth, d));
            int sy = Math.Clamp((int)(waterY - d * 0.9f), 0, c.H - 1);
            for (int x = 0; x < c.W; x++)
            {
                float wob = (Noise.Fbm(x / 90f, y / 3f, seed, 2) - 0.5f) * (6 + d * 0.05f);
                int sx = Math.Clamp((int)(x + wob), 0, c.W - 1);
                int i = y * c.W + x, s = sy * c.W + sx;
                float streak = 0.75f + 0.5f * Noise.Fbm(x / 60f, y / 1.5f, seed + 1, 2);
                float f = MathX.Clamp01(fade * streak);
                c.R[i] = MathX.Lerp(c.R[i], src.R[s] * water.R / Paper.R, f);
                c.G[i] = MathX.Lerp(c.G[i], src.G[s] * water.G / Paper.G, f);
                c.B[i] = MathX.Lerp(c.B[i], src.B[s] * water.B / Paper.B, f);
            }
        }
    }

    /// <summary>Paper grain over the finished picture, so every scene shares the same surface.</summary>
    public static void Grain(Canvas c, uint seed, float strength = 0.018f)
    {
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                int i = y * c.W + x;
                float n = Noise.Fbm(x / 1.7f, y / 1.7f, seed, 2) - 0.5f;
                float k = 1 + n * strength;
                c.R[i] *= k; c.G[i] *= k; c.B[i] *= k;
            }
    }
}
