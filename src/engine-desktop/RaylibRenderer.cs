using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Executes the engine's draw list with Raylib. Canvas space (720 × 1280, y up) is letterboxed into the
/// window: <see cref="Scale"/> pixels per canvas unit, offset to centre the canvas.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    // Every uploaded copy with the picture it belongs to; held weakly, so the renderer keeps no picture alive.
    readonly List<(WeakReference<Engine.Texture2D> Owner, RlTexture Copy)> uploaded = new();
    readonly Stack<Rectangle> scissors = new();

    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }

    /// <summary>Fits the canvas into a render target of the given pixel size.</summary>
    public void Fit(int width, int height)
    {
        Scale = MathF.Min(width / Canvas.Width, height / Canvas.Height);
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
    /// pixels, <paramref name="background"/> around the canvas.</summary>
    public void DrawFrame(DrawList list, Rect? changed, RlColor background, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Rectangle? limit = null;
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
            return;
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
        // After a change of size the window is cleared first: the software driver takes in its new size at a
        // clear (a copy alone was cut to the size before the window's first resize). The copy covers it all.
        if (width != copiedWidth || height != copiedHeight)
        {
            Raylib.ClearBackground(background);
            copiedWidth = width;
            copiedHeight = height;
        }
        // A plain copy: the picture's own alpha (lowered where translucent quads were blended in) must not blend.
        Rlgl.SetBlendFactors(1 /* ONE */, 0 /* ZERO */, 0x8006 /* ADD */);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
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
        var dest = ToScreen(c.Dest);
        var color = ToRl(c.Color);
        if (c.Texture is null)
        {
            if (c.CornerRadius > 0.5f) DrawRounded(dest, c.CornerRadius * Scale, color);
            else Raylib.DrawRectangleRec(dest, color);
            return;
        }
        if (c.Texture.IsUnloaded) return;
        var tex = Upload(c.Texture);
        var src = new Rectangle(c.Uv.X * tex.Width, c.Uv.Y * tex.Height, c.Uv.Width * tex.Width, c.Uv.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, color);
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

    unsafe RlTexture Upload(Engine.Texture2D t)
    {
        if (t.BackendHandle is RlTexture existing)
        {
            if (t.BackendVersion != t.Version)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(existing, p);
                t.BackendVersion = t.Version;
            }
            return existing;
        }
        ReleaseUnloaded();
        RlTexture tex;
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        t.BackendHandle = tex;
        t.BackendVersion = t.Version;
        uploaded.Add((new WeakReference<Engine.Texture2D>(t), tex));
        return tex;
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
