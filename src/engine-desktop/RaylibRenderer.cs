using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Executes the engine's draw list with Raylib. Canvas space (720 × 1280, y up) is letterboxed into the
/// window: <see cref="Scale"/> pixels per canvas unit, offset to centre the canvas. A quad that covers the whole
/// canvas (the page's picture, a screen's paper, a dialog's dim) continues into the letterbox bars: a picture
/// mirrored at the canvas edges so the page runs on without a seam, a plain colour as it is. A picture drawn at
/// less than half its pixel size is given mipmaps and trilinear filtering, so it stays smooth in a small window.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    // Every uploaded copy with the picture it belongs to; held weakly, so the renderer keeps no picture alive.
    readonly List<(WeakReference<Engine.Rendering.Texture2D> Owner, RlTexture Copy)> uploaded = new();
    readonly Stack<Rectangle> scissors = new();
    // Pictures seen drawn at less than half their size, waiting for their mipmaps (made after the frame).
    readonly List<Engine.Rendering.Texture2D> wantMipmaps = new();
    int framesDrawn;
    int targetWidth, targetHeight;

    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }

    /// <summary>Fits the canvas into a render target of the given pixel size.</summary>
    public void Fit(int width, int height)
    {
        targetWidth = width;
        targetHeight = height;
        Scale = Canvas.FitScale(width, height);
        Offset = new Vector2((width - Canvas.Width * Scale) * 0.5f, (height - Canvas.Height * Scale) * 0.5f);
    }

    /// <summary>A canvas rectangle (y up) as a screen rectangle (y down) in render pixels.</summary>
    public Rectangle ToScreen(Rect r) =>
        new(Offset.X + r.X * Scale, Offset.Y + (Canvas.Height - r.YMax) * Scale, r.Width * Scale, r.Height * Scale);

    // A copy of the window's picture in a render target of the window's size, for frames that change a small
    // part of it (a moving line of text): those redraw only that part of the copy and show the copy. Frames that
    // change much of it are drawn straight into the window, as the first frame is (no target to make first).
    RenderTexture2D target;
    bool hasTarget, targetCurrent;
    int copiedWidth, copiedHeight;

    /// <summary>Draws the frame: <paramref name="changed"/> is the canvas area that differs from the frame before
    /// (empty: nothing; null: everything). The window is <paramref name="width"/> × <paramref name="height"/> render
    /// pixels, <paramref name="background"/> around the canvas. With <paramref name="partial"/> (the window can show
    /// a part of its back buffer and keep the rest) a frame that changed a small part of a window shown whole before
    /// puts only that part into the back buffer and returns it (render pixels from the top-left corner): the caller
    /// presents it alone. Null: the whole back buffer is drawn, to be presented whole.</summary>
    public Rectangle? DrawFrame(DrawList list, Rect? changed, RlColor background, int width, int height, bool partial = false)
    {
        if (width <= 0 || height <= 0) return null;
        ReleaseUploadedPixels();
        Rectangle? limit = null;
        // What covers the canvas continues into the letterbox bars (a dialog's dim): a change of it is a change of
        // the bars too, so the whole window is drawn.
        if (changed is Rect whole && Canvas.IsCoveredBy(whole)) changed = null;
        if (changed is Rect area && area.Width > 0 && area.Height > 0)
        {
            // Two pixels more on each side for the filtering of pictures and the smooth edges of corners.
            var s = ToScreen(area);
            float x0 = MathF.Max(0, MathF.Floor(s.X) - 2), y0 = MathF.Max(0, MathF.Floor(s.Y) - 2);
            float x1 = MathF.Min(width, MathF.Ceiling(s.X + s.Width) + 2), y1 = MathF.Min(height, MathF.Ceiling(s.Y + s.Height) + 2);
            if (x1 > x0 && y1 > y0) limit = new Rectangle(x0, y0, x1 - x0, y1 - y0);
            // Redrawing most of the window through the copy costs more than drawing it straight.
            if (limit is Rectangle l && l.Width * l.Height > 0.4f * width * height) changed = null;
        }
        if (changed is null)
        {
            Raylib.ClearBackground(background);
            Draw(list);
            targetCurrent = false;
            return null;
        }
        if (!hasTarget || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            hasTarget = true;
            targetCurrent = false;
        }
        if (!targetCurrent || limit is not null)
        {
            Raylib.BeginTextureMode(target);
            if (targetCurrent && limit is Rectangle l) BeginScissor(l);
            else limit = null;
            Raylib.ClearBackground(background);
            Draw(list, limit);
            if (limit is not null) Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            targetCurrent = true;
        }
        // The window shows the frame before at this size: only the changed part goes to the back buffer, to be
        // presented alone (the copy's rows are stored bottom up, hence the flipped source).
        if (partial && limit is Rectangle part && width == copiedWidth && height == copiedHeight)
        {
            CopyTarget(new Rectangle(part.X, height - part.Y - part.Height, part.Width, -part.Height), part);
            return part;
        }
        // After a change of size the window is cleared first: the software driver takes in its new size at a
        // clear (a copy alone was cut to the size before the window's first resize). The copy covers it all.
        if (width != copiedWidth || height != copiedHeight)
        {
            Raylib.ClearBackground(background);
            copiedWidth = width;
            copiedHeight = height;
        }
        CopyTarget(new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height));
        return null;
    }

    void CopyTarget(Rectangle source, Rectangle dest)
    {
        // A plain copy: the picture's own alpha (lowered where translucent quads were blended in) must not blend.
        Rlgl.SetBlendFactors(1 /* ONE */, 0 /* ZERO */, 0x8006 /* ADD */);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0, RlColor.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Draws the list; with <paramref name="limit"/> (screen pixels) only there: every clip is cut to it
    /// and quads wholly outside it are skipped.</summary>
    public void Draw(DrawList list, Rectangle? limit = null)
    {
        scissors.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var c = ref list[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    if (limit is Rectangle l && !Overlaps(ToScreen(c.Dest), l)) break;
                    DrawQuad(in c);
                    break;
                case DrawKind.PushClip:
                    if (scissors.Count > 0 || limit is not null) Raylib.EndScissorMode();
                    var s = ToScreen(c.Dest);
                    if (limit is Rectangle cut) s = Intersect(s, cut);
                    scissors.Push(s);
                    BeginScissor(s);
                    break;
                case DrawKind.PopClip:
                    if (scissors.Count == 0) break;
                    scissors.Pop();
                    Raylib.EndScissorMode();
                    if (scissors.Count > 0) BeginScissor(scissors.Peek());
                    else if (limit is Rectangle back) BeginScissor(back);
                    break;
            }
        }
        if (scissors.Count > 0)
        {
            Raylib.EndScissorMode();
            if (limit is Rectangle back) BeginScissor(back);
        }
        MakeMipmaps();
        framesDrawn++;
    }

    /// <summary>True while pictures drawn small wait for their mipmaps: the window needs frames to make them, and
    /// draws again whole after each (the pictures look different from then on).</summary>
    public bool MipmapsPending => wantMipmaps.Count > 0;

    /// <summary>Counts the pictures given mipmaps so far.</summary>
    public int MipmapsMade { get; private set; }
    /// <summary>Gives one waiting picture its mipmaps, after the frame that drew it. Making them costs time on some
    /// drivers (tens of milliseconds for a page-sized picture on a software one), so never in the first frame, one
    /// picture a frame, and only for pictures that need them: the others, and the glyph pages drawn at their own
    /// size, keep plain bilinear sampling.</summary>
    void MakeMipmaps()
    {
        if (framesDrawn == 0 || wantMipmaps.Count == 0) return;
        var t = wantMipmaps[^1];
        wantMipmaps.RemoveAt(wantMipmaps.Count - 1);
        if (t.IsUnloaded || t.BackendHandle is not RlTexture tex || tex.Mipmaps > 1) return;
        Raylib.GenTextureMipmaps(ref tex);
        if (tex.Mipmaps <= 1) return;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        t.BackendHandle = tex;
        MipmapsMade++;
    }

    static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static void BeginScissor(Rectangle s) =>
        Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));

    void DrawQuad(in DrawCommand c)
    {
        if (scissors.Count == 0 && Canvas.IsCoveredBy(c.Dest)) DrawIntoBars(in c);
        var dest = ToScreen(c.Dest);
        var color = ToRl(c.Color);
        if (c.Texture is null && c.LineWidth > 0)
        {
            // The window library strokes outside the rectangle it is given: give it the outline's inner edge.
            float t = c.LineWidth * Scale;
            var inner = new Rectangle(dest.X + t, dest.Y + t, dest.Width - 2 * t, dest.Height - 2 * t);
            if (inner.Width <= 0 || inner.Height <= 0) { Raylib.DrawRectangleRec(dest, color); return; }
            float r = MathF.Min(c.CornerRadius * Scale - t, MathF.Min(inner.Width, inner.Height) * 0.5f);
            float roundness = r <= 0.5f ? 0 : r * 2 / MathF.Min(inner.Width, inner.Height);
            Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 8, t, color);
            return;
        }
        if (c.Texture is null)
        {
            if (c.CornerRadius > 0.5f) DrawRounded(dest, c.CornerRadius * Scale, color);
            else Raylib.DrawRectangleRec(dest, color);
            return;
        }
        if (c.Texture.IsUnloaded) return;
        var tex = Upload(c.Texture);
        var src = new Rectangle(c.Uv.X * tex.Width, c.Uv.Y * tex.Height, c.Uv.Width * tex.Width, c.Uv.Height * tex.Height);
        if (tex.Mipmaps <= 1 && (dest.Width * 2 < src.Width || dest.Height * 2 < src.Height) && !wantMipmaps.Contains(c.Texture))
            wantMipmaps.Add(c.Texture);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, color);
    }

    /// <summary>Continues a canvas-covering quad over the letterbox bars: copies of a picture placed side by side
    /// (or above and below), each mirrored against its neighbour, or the plain colour over each bar.</summary>
    void DrawIntoBars(in DrawCommand c)
    {
        var canvas = ToScreen(new Rect(0, 0, Canvas.Width, Canvas.Height));
        if (canvas.Width <= 0 || canvas.Height <= 0) return;
        bool wide = targetWidth - canvas.Width > 1, tall = targetHeight - canvas.Height > 1;
        if (!wide && !tall) return;
        var color = ToRl(c.Color);
        if (c.Texture is null)
        {
            if (wide)
            {
                Raylib.DrawRectangleRec(new Rectangle(0, 0, canvas.X, targetHeight), color);
                Raylib.DrawRectangleRec(new Rectangle(canvas.X + canvas.Width, 0, targetWidth - canvas.X - canvas.Width, targetHeight), color);
            }
            else
            {
                Raylib.DrawRectangleRec(new Rectangle(0, 0, targetWidth, canvas.Y), color);
                Raylib.DrawRectangleRec(new Rectangle(0, canvas.Y + canvas.Height, targetWidth, targetHeight - canvas.Y - canvas.Height), color);
            }
            return;
        }
        if (c.Texture.IsUnloaded) return;
        var tex = Upload(c.Texture);
        // The quad's own picture rectangle, as drawn over the canvas (a fitted picture may not fill it).
        var dest = ToScreen(c.Dest);
        float step = wide ? dest.Width : dest.Height;
        if (step < 1) return;
        float srcX = c.Uv.X * tex.Width, srcY = c.Uv.Y * tex.Height, srcW = c.Uv.Width * tex.Width, srcH = c.Uv.Height * tex.Height;
        float reach = wide ? MathF.Max(canvas.X, targetWidth - canvas.X - canvas.Width) : MathF.Max(canvas.Y, targetHeight - canvas.Y - canvas.Height);
        int copies = (int)MathF.Ceiling(reach / step);
        for (int k = 1; k <= copies; k++)
        {
            // Odd copies are mirrored, so each meets its neighbour edge to edge with the same pixels.
            bool mirror = (k & 1) == 1;
            var src = wide ? new Rectangle(srcX, srcY, mirror ? -srcW : srcW, srcH) : new Rectangle(srcX, srcY, srcW, mirror ? -srcH : srcH);
            foreach (int side in stackalloc[] { -1, 1 })
            {
                // One pixel wider towards the canvas, so no hairline of the clear colour shows between copies.
                var d = wide
                    ? dest with { X = dest.X + side * k * step - (side > 0 ? 1 : 0), Width = dest.Width + 1 }
                    : dest with { Y = dest.Y + side * k * step - (side > 0 ? 1 : 0), Height = dest.Height + 1 };
                Raylib.DrawTexturePro(tex, src, d, Vector2.Zero, 0, color);
            }
        }
        // A veil of the picture's own mean colour keeps the copies quiet beside the page itself.
        var veil = MeanColor(c.Texture);
        veil.A = (byte)(veil.A * 0.55f * c.Color.A);
        DrawIntoBars(in c, veil);
    }

    void DrawIntoBars(in DrawCommand c, RlColor color)
    {
        var plain = c with { Texture = null, Color = new Engine.Color(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f) };
        DrawIntoBars(in plain);
    }

    readonly ConditionalWeakTable<Engine.Rendering.Texture2D, StrongBox<RlColor>> meanColors = new();

    /// <summary>The mean colour of a picture's pixels, worked out once per picture.</summary>
    RlColor MeanColor(Engine.Rendering.Texture2D t)
    {
        if (meanColors.TryGetValue(t, out var known)) return known.Value;
        var px = t.Pixels;
        long r = 0, g = 0, b = 0, n = 0;
        // Every 7th pixel is plenty for a mean, and keeps this cheap for a large picture.
        for (int i = 0; i + 3 < px.Length; i += 4 * 7) { r += px[i]; g += px[i + 1]; b += px[i + 2]; n++; }
        var mean = n == 0 ? new RlColor(243, 234, 215, 255) : new RlColor((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)255);
        meanColors.AddOrUpdate(t, new StrongBox<RlColor>(mean));
        return mean;
    }


    // A quarter disk's coverage, computed on first use at each power of two from 2 to 256 pixels: the window has
    // no multisampling, so the rounded corners of panels and buttons are drawn from the smallest one at least as
    // large as the corner (scaled down at most 2×, smooth with plain bilinear filtering; no mipmaps to make).
    const int CornerSizes = 8;
    readonly RlTexture?[] corners = new RlTexture?[CornerSizes];

    /// <summary>A rounded rectangle with smooth corners: four corner quads from the coverage texture and three
    /// plain bands between them, none overlapping (a translucent colour is blended once everywhere).</summary>
    void DrawRounded(Rectangle d, float radius, RlColor color)
    {
        float r = MathF.Min(radius, MathF.Min(d.Width, d.Height) * 0.5f);
        if (r < 0.5f) { Raylib.DrawRectangleRec(d, color); return; }
        int level = Math.Clamp((int)MathF.Ceiling(MathF.Log2(r)) - 1, 0, CornerSizes - 1);
        var tex = corners[level] ??= MakeCorner(2 << level);
        float x0 = d.X, y0 = d.Y, x1 = d.X + d.Width, y1 = d.Y + d.Height;
        float S = tex.Width;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, S, S), new Rectangle(x0, y0, r, r), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, -S, S), new Rectangle(x1 - r, y0, r, r), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, S, -S), new Rectangle(x0, y1 - r, r, r), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, -S, -S), new Rectangle(x1 - r, y1 - r, r, r), Vector2.Zero, 0, color);
        if (d.Width > 2 * r)
        {
            Raylib.DrawRectangleRec(new Rectangle(x0 + r, y0, d.Width - 2 * r, r), color);
            Raylib.DrawRectangleRec(new Rectangle(x0 + r, y1 - r, d.Width - 2 * r, r), color);
        }
        if (d.Height > 2 * r) Raylib.DrawRectangleRec(new Rectangle(x0, y0 + r, d.Width, d.Height - 2 * r), color);
    }

    /// <summary>White with the coverage of a disk of radius <paramref name="size"/> centred on the lower right
    /// corner as alpha (4 × 4 samples a pixel): the top-left corner of a rounded rectangle.</summary>
    static unsafe RlTexture MakeCorner(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float dx = size - (x + (sx + 0.5f) / 4), dy = size - (y + (sy + 0.5f) / 4);
                        if (dx * dx + dy * dy <= size * size) inside++;
                    }
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(inside * 255 / 16);
            }
        RlTexture tex;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    unsafe RlTexture Upload(Engine.Rendering.Texture2D t)
    {
        if (t.BackendHandle is RlTexture existing)
        {
            if (t.BackendVersion != t.Version)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(existing, p);
                // The smaller levels are made from the new pixels too.
                if (existing.Mipmaps > 1) Raylib.GenTextureMipmaps(ref existing);
                t.BackendHandle = existing;
                t.BackendVersion = t.Version;
            }
            return existing;
        }
        ReleaseUnloaded();
        RlTexture tex;
        fixed (byte* p = t.Pixels)
        {
            var format = t.Layout == Engine.Rendering.PixelLayout.GrayAlpha8 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8;
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Edges are sampled from the edge itself, not blended with the opposite side.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        t.BackendHandle = tex;
        t.BackendVersion = t.Version;
        uploaded.Add((new WeakReference<Engine.Rendering.Texture2D>(t), tex));
        uploadedLastFrame.Add(t);
        return tex;
    }

    readonly List<Engine.Rendering.Texture2D> uploadedLastFrame = new();

    /// <summary>Before a frame: the pictures uploaded in the one before keep no pixels of their own, where they can be decoded
    /// again (the driver's copy is what is drawn); the mean colour the letterbox bars use is taken first.</summary>
    void ReleaseUploadedPixels()
    {
        foreach (var t in uploadedLastFrame)
        {
            if (t.IsUnloaded || !t.IsDecoded || t.Layout != Engine.Rendering.PixelLayout.Rgba8) continue;
            MeanColor(t);
            t.ReleasePixels();
        }
        uploadedLastFrame.Clear();
    }

    /// <summary>Frees the copies of pictures that were unloaded (a dropped glyph atlas page, an unloaded bundle's
    /// pictures) or are gone. Runs before each new upload, so the memory goes back as new pictures come in; an
    /// unloaded picture is never drawn, and none is unloaded while a draw list is drawn.</summary>
    void ReleaseUnloaded()
    {
        int kept = 0;
        for (int i = 0; i < uploaded.Count; i++)
        {
            var entry = uploaded[i];
            if (entry.Owner.TryGetTarget(out var t) && !t.IsUnloaded) { uploaded[kept++] = entry; continue; }
            Raylib.UnloadTexture(entry.Copy);
            if (t is not null) t.BackendHandle = null;
        }
        uploaded.RemoveRange(kept, uploaded.Count - kept);
    }

    public static RlColor ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var (_, copy) in uploaded) Raylib.UnloadTexture(copy);
        uploaded.Clear();
        for (int i = 0; i < corners.Length; i++)
            if (corners[i] is RlTexture c) { Raylib.UnloadTexture(c); corners[i] = null; }
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }
}
