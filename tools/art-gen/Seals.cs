using System.Numerics;

namespace ArtGen;

/// <summary>
/// Grade emblems, 256 × 256 on transparency: a stamped seal carrying the grade as a Chinese numeral, carved out in
/// paper colour. The seal follows the grade's difficulty tab: round jade seals for difficulty 1, rounded amber seals
/// with a double border for 2, square vermilion seals for 3 and above. Numbers past twenty are cut the way seals
/// write them, 廿一 … 廿九, so every numeral is one or two characters.
/// </summary>
public static class Seals
{
    public const int Size = 256;
    public static readonly Rgb Jade = Rgb.Hex("#4F8A6C");
    public static readonly Rgb Amber = Rgb.Hex("#C2862B");
    public static readonly Rgb Vermilion = Rgb.Hex("#B83A2E");
    public static readonly Rgb Carve = Rgb.Hex("#F7F0E1");

    private static readonly string[] Digits = { "一", "二", "三", "四", "五", "六", "七", "八", "九" };

    /// <summary>The highest grade a seal can carry.</summary>
    public const int MaxGrade = 39;

    /// <summary>一 … 十, 十一 … 十九, 二十, 廿一 … 廿九, 三十, 卅一 … 卅九.</summary>
    public static string Numeral(int grade)
    {
        if (grade < 1 || grade > MaxGrade) throw new ArgumentOutOfRangeException(nameof(grade));
        int tens = grade / 10, ones = grade % 10;
        if (tens == 0) return Digits[ones - 1];
        if (ones == 0) return tens == 1 ? "十" : Digits[tens - 1] + "十";
        return (tens switch { 1 => "十", 2 => "廿", _ => "卅" }) + Digits[ones - 1];
    }

    /// <param name="grade">The grade the picture is painted for: it seeds the stamp's tilt and grain.</param>
    /// <param name="difficulty">The grade's difficulty tab, from 1.</param>
    /// <param name="number">The numeral carved: the seal's number within its tab.</param>
    public static Canvas Grade(Glyphs font, int grade, int difficulty, int number)
    {
        var (ink, shape) = difficulty <= 1 ? (Jade, 0) : difficulty == 2 ? (Amber, 1) : (Vermilion, 2);
        string text = Numeral(number);
        float tilt = (Noise.Hash01(grade, 5, 909) - 0.5f) * 0.12f;
        return Stamp(font, text, ink, shape, tilt, (uint)(1000 + grade), Size);
    }

    /// <summary>The little square "finished" seal used as an icon.</summary>
    public static Canvas Finished(Glyphs font, int size = 128) => Stamp(font, "完", Vermilion, 2, -0.07f, 4242, size);

    /// <param name="shape">0 round, 1 rounded square with a double border, 2 square.</param>
    private static Canvas Stamp(Glyphs font, string text, Rgb ink, int shape, float tilt, uint seed, int size)
    {
        var c = new Canvas(size, size);
        float k = size / 256f;
        var centre = new Vector2(size / 2f, size / 2f);
        float half = 108 * k;

        // the characters, laid out in the seal's own frame
        var runes = text.EnumerateRunes().Select(r => r.Value).ToArray();
        bool two = runes.Length == 2;
        // two characters sit side by side, drawn tall and narrow as seal script often is
        float em = (two ? 78 : (shape == 0 ? 150 : 165)) * k;
        float stretch = two ? 1.7f : 1f;
        var fields = runes.Select(r => font.Field(r, em, Math.Max(4, (int)(12 * k)))).ToArray();
        float bold = (two ? 2.2f : 3f) * k;                 // seal characters are cut heavier than book type
        float gap = two ? 12 * k : 0;
        float totalW = fields.Sum(f => f.W - 2 * Math.Max(4, (int)(12 * k))) + gap;

        float Outline(Vector2 q)
        {
            return shape switch
            {
                0 => q.Length() - half * 1.02f,
                1 => RoundBox(q, half * 0.95f, 30 * k),
                _ => RoundBox(q, half * 0.93f, 7 * k),
            };
        }

        float TextInside(Vector2 q)
        {
            // q is relative to the centre in seal space
            float best = -64;
            int pad = Math.Max(4, (int)(12 * k));
            float x = -totalW / 2;
            foreach (var f in fields)
            {
                float inkH = f.H - 2 * pad, inkW = f.W - 2 * pad;
                float sx = q.X - x + pad;
                float sy = q.Y / stretch + inkH / 2 + pad;
                best = MathF.Max(best, f.Sample(sx, sy));
                x += inkW + gap;
            }
            return best + bold;
        }

        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                var q = MathX.Rot(p - centre, -tilt);
                // rough, pressed edges: the outline wanders a little
                float wobble = (Noise.Fbm(p.X / (9 * k), p.Y / (9 * k), seed, 3) - 0.5f) * 3.2f * k;
                float outer = Outline(q) + wobble;
                float body = Draw.Cover(outer);
                if (body <= 0) continue;
                // carved border(s) and characters
                float border = shape switch
                {
                    0 => MathF.Abs(q.Length() - half * 0.84f) - 3.2f * k,
                    1 => MathF.Min(MathF.Abs(RoundBox(q, half * 0.80f, 22 * k)) - 2.4f * k, MathF.Abs(RoundBox(q, half * 0.70f, 16 * k)) - 1.4f * k),
                    _ => MathF.Abs(RoundBox(q, half * 0.80f, 4 * k)) - 3.4f * k,
                };
                float carveDist = MathF.Min(border, -TextInside(q)) + wobble * 0.4f;
                float carve = Draw.Cover(carveDist);
                // uneven ink of a hand stamp: darker pools, a few bare specks
                float pool = Noise.Fbm(p.X / (40 * k), p.Y / (40 * k), seed + 7, 3);
                float speck = Noise.Fbm(p.X / (3.2f * k), p.Y / (3.2f * k), seed + 11, 2);
                float inkAmt = (0.86f + 0.22f * pool) * (speck > 0.72f ? 0.55f : 1f);
                var col = Rgb.Lerp(ink, ink.Scale(0.82f), MathX.Clamp01(pool - 0.3f));
                int i = py * size + px;
                c.Put(i, col, body * MathX.Clamp01(inkAmt), Blend.Normal);
                if (carve > 0) c.Put(i, Carve, carve * body * 0.96f, Blend.Normal);
            }
        return c;
    }

    /// <summary>Signed distance from <paramref name="q"/> to a square of half-side <paramref name="half"/> centred on the
    /// origin, its corners rounded by <paramref name="r"/>: negative inside.</summary>
    internal static float RoundBox(Vector2 q, float half, float r)
    {
        var d = new Vector2(MathF.Abs(q.X) - half + r, MathF.Abs(q.Y) - half + r);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - r;
    }
}
