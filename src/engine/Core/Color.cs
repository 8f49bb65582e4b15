/*
 * Carries colours as floats and converts them to and from hex text. FromHex relies on TryParseHex,
 * which builds its result through FromBytes, and ToHex goes the other way. Only ToHex clamps, so
 * arithmetic may leave the 0 to 1 range.
 */
using System.Globalization;

namespace Engine;

/// <summary>A straight-alpha sRGB colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        if (!TryParseHex(hex, out var c)) throw new FormatException("Not a colour (expected #RRGGBB or #RRGGBBAA): " + hex);
        return c;
    }

    public static bool TryParseHex(string? hex, out Color color)
    {
        color = default;
        if (hex is null || hex.Length is not (7 or 9) || hex[0] != '#') return false;
        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so FF is appended: #102030 becomes 0x102030FF, giving both
        // forms the same byte layout.
        if (hex.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Color WithAlpha(float a) => this with { A = a };
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Since t is not clamped, values outside 0 to 1 extrapolate.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha is left out when nearly 1; 254/255 (about 0.996) is still written, as FE.
    /// </summary>
    public string ToHex() =>
        "#" + B2(R) + B2(G) + B2(B) + (A >= 0.999f ? "" : B2(A));
    static string B2(float f) => ((int)MathF.Round(Math.Clamp(f, 0, 1) * 255)).ToString("X2", CultureInfo.InvariantCulture);
}
