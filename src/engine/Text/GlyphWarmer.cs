namespace Engine.Text;

/// <summary>
/// Glyphs a screen about to open will show, rasterised ahead a slice at a time (<see cref="Step"/> once a frame), so
/// the frame that opens it finds them in the atlas instead of rasterising them all at once. Glyphs already cached
/// cost a lookup and count for nothing. Main thread only, as the atlas is.
/// </summary>
public sealed class GlyphWarmer
{
    readonly Queue<(Font Font, string Chars, float Size)> pending = new();
    string current = "";
    Font? currentFont;
    float currentSize;
    int at;

    /// <summary>Queues the characters of <paramref name="chars"/> at <paramref name="size"/> canvas units.</summary>
    public void Add(Font font, string chars, float size)
    {
        if (chars.Length > 0 && size > 0) pending.Enqueue((font, chars, size));
    }

    /// <summary>Whether nothing is left to look at.</summary>
    public bool IsDone => at >= current.Length && pending.Count == 0;

    /// <summary>Drops what is queued.</summary>
    public void Clear()
    {
        pending.Clear();
        current = "";
        currentFont = null;
        at = 0;
    }

    /// <summary>Rasterises the next glyphs not cached yet, up to <paramref name="maxRasterised"/> of them; returns how
    /// many it rasterised.</summary>
    public int Step(int maxRasterised)
    {
        int done = 0;
        while (done < maxRasterised)
        {
            if (at >= current.Length)
            {
                if (!pending.TryDequeue(out var next)) break;
                (currentFont, current, currentSize) = next;
                at = 0;
            }
            int cp = Font.NextCodepoint(current, ref at);
            if (cp is '\n' or '\r') continue;
            var atlas = currentFont!.Atlas;
            int before = atlas.GlyphCount;
            atlas.GetGlyph(cp, currentSize);
            if (atlas.GlyphCount != before) done++;
        }
        return done;
    }
}
