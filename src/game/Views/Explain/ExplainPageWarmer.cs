using Datacfg;
using Engine.Text;

namespace Tessel;

/// <summary>
/// The glyphs of the explanation page a screen leads to, rasterised ahead a slice a frame while that screen shows, so
/// the page's first opening finds its cards' glyphs in the atlas. The screen calls <see cref="Begin"/> when it opens
/// and <see cref="Step"/> once a frame; the rows are read only after <see cref="DelayFrames"/> frames, so the screen's
/// own first frame pays nothing.
/// </summary>
public sealed class ExplainPageWarmer
{
    /// <summary>Glyphs rasterised ahead a frame at most: about half a millisecond.</summary>
    public const int GlyphsPerFrame = 16;
    /// <summary>Frames after <see cref="Begin"/> before the page's rows are queued.</summary>
    public const int DelayFrames = 2;

    readonly GlyphWarmer warmer = new();
    Func<IEnumerable<level>>? rows;
    int delay;

    /// <summary>Drops what was queued and warms the cards of <paramref name="pageRows"/> (read when the delay ends).</summary>
    public void Begin(Func<IEnumerable<level>> pageRows)
    {
        warmer.Clear();
        rows = pageRows;
        delay = DelayFrames;
    }

    /// <summary>One frame's share: counts the delay down, then queues the rows' glyphs, then rasterises a slice.</summary>
    public void Step()
    {
        if (delay > 0)
        {
            if (--delay > 0 || rows is null) return;
            foreach (var row in rows()) ExplainItem.WarmGlyphs(warmer, row);
            rows = null;
            return;
        }
        if (!warmer.IsDone) warmer.Step(GlyphsPerFrame);
    }
}
