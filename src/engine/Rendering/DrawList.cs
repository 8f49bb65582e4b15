namespace Engine.Rendering;

public enum DrawKind : byte { Quad, PushClip, PopClip }

/// <summary>
/// One drawing command in canvas space (y up, origin bottom-left). A quad with no texture is a plain
/// colour; <see cref="CornerRadius"/> rounds it; a <see cref="LineWidth"/> above 0 draws only its outline, that
/// thick, inside <see cref="Dest"/>. Clip commands nest (the backend intersects them).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Dest;
    /// <summary>Texture region, 0..1, v from the top.</summary>
    public Rect Uv;
    public Texture2D? Texture;
    public Color Color;
    public float CornerRadius;
    public float LineWidth;
}

/// <summary>
/// The frame's drawing, built by the engine (headless too) and executed by the backend. Reused from frame to
/// frame: <see cref="Clear"/> keeps its storage, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    DrawCommand[] commands = new DrawCommand[1024];
    readonly Stack<Rect> clips = new();
    int count;

    public int Count => count;
    public ReadOnlySpan<DrawCommand> Commands => new(commands, 0, count);
    public ref readonly DrawCommand this[int i] => ref commands[i];

    /// <summary>The clip in force (intersection of the pushed ones), or null when none is.</summary>
    public Rect? CurrentClip => clips.Count > 0 ? clips.Peek() : null;

    public void Clear() { count = 0; clips.Clear(); }

    public void AddQuad(Rect dest, Color color, Texture2D? texture = null, Rect? uv = null, float cornerRadius = 0)
    {
        if (color.A <= 0.001f || dest.Width <= 0 || dest.Height <= 0) return;
        if (clips.Count > 0 && !clips.Peek().Overlaps(dest)) return;
        ref var c = ref Next();
        c.Kind = DrawKind.Quad;
        c.Dest = dest;
        c.Uv = uv ?? new Rect(0, 0, 1, 1);
        c.Texture = texture;
        c.Color = color;
        c.CornerRadius = cornerRadius;
        c.LineWidth = 0;
    }

    /// <summary>An untextured outline <paramref name="width"/> thick inside <paramref name="dest"/>, rounded by
    /// <paramref name="cornerRadius"/> on its outer edge.</summary>
    public void AddOutline(Rect dest, Color color, float width, float cornerRadius = 0)
    {
        if (color.A <= 0.001f || dest.Width <= 0 || dest.Height <= 0 || width <= 0) return;
        if (clips.Count > 0 && !clips.Peek().Overlaps(dest)) return;
        ref var c = ref Next();
        c.Kind = DrawKind.Quad;
        c.Dest = dest;
        c.Uv = new Rect(0, 0, 1, 1);
        c.Texture = null;
        c.Color = color;
        c.CornerRadius = cornerRadius;
        c.LineWidth = width;
    }

    public void PushClip(Rect rect)
    {
        var r = clips.Count > 0 ? clips.Peek().Intersect(rect) : rect;
        clips.Push(r);
        ref var c = ref Next();
        c.Kind = DrawKind.PushClip;
        c.Dest = r;
        c.Texture = null;
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        ref var c = ref Next();
        c.Kind = DrawKind.PopClip;
        c.Dest = clips.Count > 0 ? clips.Peek() : default;
        c.Texture = null;
    }

    ref DrawCommand Next()
    {
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        return ref commands[count++];
    }
}

/// <summary>What a drawing component receives: the inherited alpha of canvas groups.</summary>
public readonly struct DrawContext
{
    public DrawContext(float alpha) { Alpha = alpha; }
    public float Alpha { get; }
}

/// <summary>A component that draws itself into the frame's draw list (images, texts).</summary>
public interface IDrawable
{
    void Draw(DrawList list, in DrawContext context);
}
