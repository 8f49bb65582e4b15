using System.Numerics;

namespace ArtGen;

/// <summary>A colour in sRGB components 0..1.</summary>
public readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb Hex(string hex)
    {
        hex = hex.TrimStart('#');
        int v = Convert.ToInt32(hex, 16);
        return new Rgb(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static Rgb Lerp(Rgb a, Rgb b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    public Rgb Scale(float k) => new(R * k, G * k, B * k);
}

public enum Blend
{
    /// <summary>Source over: the paint hides what is under it (mist, snow, opaque pigment).</summary>
    Normal,
    /// <summary>Multiply: the paint darkens the paper like transparent ink; overlapping washes deepen.</summary>
    Multiply,
}

/// <summary>
/// A coverage buffer the size of the canvas. Shapes are added with <see cref="Add"/> (union by maximum), then the
/// whole mask is painted at once, so overlapping pieces of one stroke never double its ink.
/// </summary>
public sealed class Mask
{
    public readonly int W, H;
    public readonly float[] V;
    public int X0, Y0, X1, Y1; // dirty box, inclusive-exclusive

    public Mask(int w, int h) { W = w; H = h; V = new float[w * h]; ResetBox(); }

    private void ResetBox() { X0 = W; Y0 = H; X1 = 0; Y1 = 0; }

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public void Clear()
    {
        if (!IsEmpty)
            for (int y = Y0; y < Y1; y++)
                Array.Clear(V, y * W + X0, X1 - X0);
        ResetBox();
    }

    public void Touch(int x0, int y0, int x1, int y1)
    {
        X0 = Math.Min(X0, Math.Max(0, x0)); Y0 = Math.Min(Y0, Math.Max(0, y0));
        X1 = Math.Max(X1, Math.Min(W, x1)); Y1 = Math.Max(Y1, Math.Min(H, y1));
    }

    public void Add(int x, int y, float v)
    {
        if (v <= 0) return;
        int i = y * W + x;
        if (v > V[i]) V[i] = v > 1 ? 1 : v;
    }
}

/// <summary>A float RGBA picture, rows top to bottom, y grows downwards. Alpha is straight.</summary>
public sealed class Canvas
{
    public readonly int W, H;
    public readonly float[] R, G, B, A;

    public Canvas(int w, int h)
    {
        W = w; H = h;
        R = new float[w * h]; G = new float[w * h]; B = new float[w * h]; A = new float[w * h];
    }

    public void Fill(Func<float, float, Rgb> colourAt)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var c = colourAt(x + 0.5f, y + 0.5f);
                int i = y * W + x;
                R[i] = c.R; G[i] = c.G; B[i] = c.B; A[i] = 1;
            }
    }

    /// <summary>Composites colour <paramref name="c"/> with coverage <paramref name="a"/> at pixel index i.</summary>
    public void Put(int i, Rgb c, float a, Blend mode)
    {
        if (a <= 0) return;
        if (a > 1) a = 1;
        if (mode == Blend.Multiply)
        {
            // Ink on paper: the pigment filters what is below; on transparent ground it behaves like normal paint.
            float da = A[i];
            float mr = 1 - a + a * c.R, mg = 1 - a + a * c.G, mb = 1 - a + a * c.B;
            if (da >= 1)
            {
                R[i] *= mr; G[i] *= mg; B[i] *= mb;
                return;
            }
            float na = a + da * (1 - a);
            R[i] = (R[i] * da * mr + c.R * a * (1 - da)) / na;
            G[i] = (G[i] * da * mg + c.G * a * (1 - da)) / na;
            B[i] = (B[i] * da * mb + c.B * a * (1 - da)) / na;
            A[i] = na;
            return;
        }
        float dA = A[i];
        float oa = a + dA * (1 - a);
        if (oa <= 0) return;
        float k = dA * (1 - a);
        R[i] = (c.R * a + R[i] * k) / oa;
        G[i] = (c.G * a + G[i] * k) / oa;
        B[i] = (c.B * a + B[i] * k) / oa;
        A[i] = oa;
    }

    /// <summary>Paints a mask in one colour. <paramref name="texture"/>, if given, scales the coverage per pixel.</summary>
    public void Paint(Mask m, Rgb c, float opacity, Blend mode = Blend.Multiply, Func<float, float, float>? texture = null)
    {
        if (m.IsEmpty) return;
        for (int y = m.Y0; y < m.Y1; y++)
            for (int x = m.X0; x < m.X1; x++)
            {
                int i = y * W + x;
                float v = m.V[i];
                if (v <= 0) continue;
                float a = v * opacity;
                if (texture != null) a *= texture(x + 0.5f, y + 0.5f);
                Put(i, c, a, mode);
            }
        m.Clear();
    }

    /// <summary>Paints with a per-pixel colour and alpha over a rectangle.</summary>
    public void PaintFunc(int x0, int y0, int x1, int y1, Func<float, float, (Rgb c, float a)> f, Blend mode)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(W, x1); y1 = Math.Min(H, y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (c, a) = f(x + 0.5f, y + 0.5f);
                if (a > 0) Put(y * W + x, c, a, mode);
            }
    }

    /// <summary>
    /// Area-average resampling: every target pixel is the exact mean of the source area it covers
    /// (fractional pixels weighted by overlap). Colours are averaged alpha-weighted.
    /// </summary>
    public Canvas Resample(int w, int h)
    {
        var dst = new Canvas(w, h);
        double sx = (double)W / w, sy = (double)H / h;
        for (int y = 0; y < h; y++)
        {
            double fy0 = y * sy, fy1 = (y + 1) * sy;
            for (int x = 0; x < w; x++)
            {
                double fx0 = x * sx, fx1 = (x + 1) * sx;
                double r = 0, g = 0, b = 0, a = 0, wsum = 0;
                for (int yy = (int)fy0; yy < Math.Min(H, (int)Math.Ceiling(fy1)); yy++)
                {
                    double wy = Math.Min(fy1, yy + 1) - Math.Max(fy0, yy);
                    if (wy <= 0) continue;
                    for (int xx = (int)fx0; xx < Math.Min(W, (int)Math.Ceiling(fx1)); xx++)
                    {
                        double wx = Math.Min(fx1, xx + 1) - Math.Max(fx0, xx);
                        if (wx <= 0) continue;
                        double wgt = wx * wy;
                        int i = yy * W + xx;
                        double pa = A[i] * wgt;
                        r += R[i] * pa; g += G[i] * pa; b += B[i] * pa; a += pa; wsum += wgt;
                    }
                }
                int o = y * w + x;
                if (a > 0) { dst.R[o] = (float)(r / a); dst.G[o] = (float)(g / a); dst.B[o] = (float)(b / a); }
                dst.A[o] = (float)(a / wsum);
            }
        }
        return dst;
    }

    /// <summary>8-bit RGBA with a fixed, seeded sub-LSB dither so smooth washes do not band.</summary>
    public byte[] ToRgba8(uint ditherSeed = 1)
    {
        var bytes = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = y * W + x;
                float d = ditherSeed == 0 ? 0.5f : Noise.Hash01(x, y, ditherSeed);
                float a = A[i];
                bytes[i * 4 + 0] = Q(R[i], d);
                bytes[i * 4 + 1] = Q(G[i], d);
                bytes[i * 4 + 2] = Q(B[i], d);
                bytes[i * 4 + 3] = a >= 1 ? (byte)255 : Q(a, 0.5f);
                if (bytes[i * 4 + 3] == 0) { bytes[i * 4] = bytes[i * 4 + 1] = bytes[i * 4 + 2] = 255; }
            }
        return bytes;
    }

    private static byte Q(float v, float dither)
    {
        int q = (int)MathF.Floor(v * 255f + dither);
        return (byte)Math.Clamp(q, 0, 255);
    }

    public void Save(string path, uint ditherSeed = 1) => PngWriter.Save(path, W, H, ToRgba8(ditherSeed));

    /// <summary>Copies another canvas in at (ox, oy), compositing over what is there.</summary>
    public void Blit(Canvas src, int ox, int oy)
    {
        for (int y = 0; y < src.H; y++)
        {
            int ty = y + oy;
            if (ty < 0 || ty >= H) continue;
            for (int x = 0; x < src.W; x++)
            {
                int tx = x + ox;
                if (tx < 0 || tx >= W) continue;
                int s = y * src.W + x;
                Put(ty * W + tx, new Rgb(src.R[s], src.G[s], src.B[s]), src.A[s], Blend.Normal);
            }
        }
    }
}

public static class MathX
{
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Clamp01((x - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 Rot(Vector2 v, float ang)
    {
        float c = MathF.Cos(ang), s = MathF.Sin(ang);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
