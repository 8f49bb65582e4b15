using System.Numerics;

namespace ArtGen;

/// <summary>
/// The application icon, drawn in a 256 × 256 design at any size (256 for the window and the Windows and Linux icons,
/// 1024 for the largest of macOS's), on transparency: a rounded tile of rice paper with a soft shadow, and on it a
/// square vermilion seal stamped a little askew, the character 成 carved out of it in paper colour inside a carved
/// border. Kept bold and simple so that it still reads as a red seal on paper at 16 × 16.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;
    public const string Character = "成";

    static readonly Rgb TileBorder = Rgb.Hex("#C9B48F");

    const uint Seed = 7107;

    /// <summary>The largest size a system asks of an application icon (macOS's 512 × 512 at twice the density).</summary>
    public const int LargeSize = 1024;

    /// <summary>The icon at <paramref name="size"/> pixels: the design's coordinates are scaled, its edges stay one
    /// pixel soft at every size, and its textures keep their place in the design.</summary>
    public static Canvas Render(Glyphs font, int size = Size)
    {
        float s = size / (float)Size;
        var c = new Canvas(size, size);
        var centre = new Vector2(Size / 2f, Size / 2f);

        // The tile: 232 across with corners of 44, lifted 4 px above a blurred shadow.
        const float tileHalf = 116, tileRadius = 44;
        var tileCentre = centre - new Vector2(0, 3);
        var shadowCentre = centre + new Vector2(0, 4);

        // The seal: 150 across, turned by 4 degrees, the character cut large with a heavier stroke.
        const float sealHalf = 76, sealTilt = -0.07f;
        const int pad = 12;
        var glyph = font.Field(Character.EnumerateRunes().First().Value, 132, pad);
        float inkW = glyph.W - 2 * pad, inkH = glyph.H - 2 * pad;

        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                var p = new Vector2((px + 0.5f) / s, (py + 0.5f) / s);
                int i = py * size + px;

                float shadow = MathX.Smooth(8f, -8f, Seals.RoundBox(p - shadowCentre, tileHalf - 2, tileRadius));
                c.Put(i, Scenery.Ink, shadow * 0.28f, Blend.Normal);

                float tileDist = Seals.RoundBox(p - tileCentre, tileHalf, tileRadius);
                float tile = Draw.Cover(tileDist * s);
                if (tile <= 0) continue;
                // Paper: a faint fibre grain and a slightly darker rim.
                float grain = Noise.Fbm(p.X / 7f, p.Y / 23f, Seed, 3);
                float rim = MathX.Smooth(-26f, 0f, tileDist);
                var paper = Rgb.Lerp(Scenery.Paper, Scenery.PaperDark, MathX.Clamp01(0.25f * grain + 0.55f * rim));
                c.Put(i, paper, tile, Blend.Normal);
                c.Put(i, TileBorder, tile * Draw.Cover((MathF.Abs(tileDist + 1.5f) - 1.5f) * s), Blend.Normal);

                // The seal in its own frame.
                var q = MathX.Rot(p - centre, -sealTilt);
                float wobble = (Noise.Fbm(p.X / 9f, p.Y / 9f, Seed + 1, 3) - 0.5f) * 3.2f;
                float body = Draw.Cover((Seals.RoundBox(q, sealHalf, 8) + wobble) * s);
                if (body <= 0) continue;
                float border = MathF.Abs(Seals.RoundBox(q, sealHalf - 13, 5)) - 3.6f;
                float letter = glyph.Sample(q.X + inkW / 2 + pad, q.Y + inkH / 2 + pad) + 3.6f;
                float carve = Draw.Cover((MathF.Min(border, -letter) + wobble * 0.4f) * s);
                // The uneven ink of a hand stamp: darker pools and a few bare specks.
                float pool = Noise.Fbm(p.X / 40f, p.Y / 40f, Seed + 7, 3);
                float speck = Noise.Fbm(p.X / 3.2f, p.Y / 3.2f, Seed + 11, 2);
                float ink = (0.9f + 0.18f * pool) * (speck > 0.74f ? 0.6f : 1f);
                var colour = Rgb.Lerp(Seals.Vermilion, Seals.Vermilion.Scale(0.82f), MathX.Clamp01(pool - 0.3f));
                c.Put(i, colour, body * MathX.Clamp01(ink), Blend.Normal);
                if (carve > 0) c.Put(i, Seals.Carve, carve * body * 0.97f, Blend.Normal);
            }
        return c;
    }
}
