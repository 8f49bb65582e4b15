using System.Globalization;
using Engine.Text;

namespace Tessel.ContentBuild.Templates;

/// <summary>
/// Whether a text fits its box when drawn at the largest reading size: a reading text (one marked
/// <c>Tessel.ReadingText</c>) at <see cref="LargestReadingScale"/> times its size, any other at its own size. A line
/// that does not wrap must fit the box's width; wrapped lines must fit its height. <see cref="LayoutCheck"/> judges
/// every template text with it, in the box the engine's layout gives the text at each aspect.
/// </summary>
public static class OverflowCheck
{
    /// <summary>The reading texts' scale at the largest reading size (特大).</summary>
    public const float LargestReadingScale = 1.5f;

    /// <summary>What a text needs beyond its box of <paramref name="box"/> when laid out with <paramref name="font"/> at
    /// <paramref name="size"/>: a line that does not wrap wider than the box, or wrapped lines taller than it (half a
    /// unit of slack); null when it fits.</summary>
    internal static string? Overflow(TextLayout layout, Font font, string value, float size, bool wrap, float lineSpacing, (float W, float H) box)
    {
        layout.Build(font, value, size, wrap ? box.W : float.PositiveInfinity, wrap, lineSpacing);
        return !wrap && layout.Width > box.W + 0.5f
            ? string.Format(CultureInfo.InvariantCulture, "needs {0:0} wide, its box is {1:0}", layout.Width, box.W)
            : layout.Height > box.H + 0.5f
                ? string.Format(CultureInfo.InvariantCulture, "needs {0:0} high in {1} lines, its box is {2:0}", layout.Height, layout.LineCount, box.H)
                : null;
    }
}
