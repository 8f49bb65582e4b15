using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws a sprite, or a plain colour when it has none, over its node's rectangle. <see cref="Color"/> tints it
/// (alpha included); <see cref="CornerRadius"/> rounds the corners; <see cref="PreserveAspect"/> fits the
/// sprite inside the rectangle without stretching, placed by the node's pivot; <see cref="Cover"/> fills the
/// rectangle with the sprite at its own aspect, cropping what overflows (the pivot says which part stays, as a
/// painting behind a window of any shape is shown). Its preferred size for layout
/// is the sprite's pixel size. It is hit by raycasts while <see cref="RaycastTarget"/> is set.
/// </summary>
public sealed class Image : Component, IDrawable, IFadeTarget, ILayoutElement, IRaycastTarget
{
    Sprite? sprite;
    Color color = Color.White;
    float cornerRadius;
    bool preserveAspect;
    bool cover;

    public Sprite? Sprite
    {
        get => sprite;
        set { if (ReferenceEquals(sprite, value)) return; sprite = value; LayoutRebuilder.MarkLayoutForRebuild(NodeOrNull); }
    }

    public Color Color { get => color; set => color = value; }
    public float CornerRadius { get => cornerRadius; set => cornerRadius = Math.Max(0, value); }
    public bool PreserveAspect { get => preserveAspect; set => preserveAspect = value; }
    public bool Cover { get => cover; set => cover = value; }
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The alpha of <see cref="Color"/> (what fades drive).</summary>
    public float Alpha { get => color.A; set => color = color with { A = value }; }

    /// <summary>Multiplied into the colour when drawn: the state tint a button or toggle applies
    /// (normal, pressed, disabled) without touching <see cref="Color"/>.</summary>
    public Color StateTint { get; internal set; } = Color.White;
    /// <summary>Extra alpha factor a toggle uses to show or hide its mark.</summary>
    public float ShowAlpha { get; internal set; } = 1;

    /// <summary>The colour this image draws with, before the inherited canvas-group alpha.</summary>
    public Color DrawColor => (color * StateTint) with { A = color.A * StateTint.A * ShowAlpha };

    protected override void OnEnable()
    {
        EventSystem.EnsureInstalled();
        LayoutRebuilder.MarkLayoutForRebuild(Node);
    }

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(Node);

    public void Draw(DrawList list, in DrawContext context)
    {
        var c = DrawColor;
        c = c with { A = c.A * context.Alpha };
        if (c.A <= 0.001f) return;
        var node = Node;
        var rect = node.WorldRect;
        if (sprite != null && preserveAspect) rect = FitAspect(rect, sprite, node.Pivot);
        var scale = node.WorldScale;
        float radius = cornerRadius * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (sprite != null) list.AddQuad(rect, c, sprite.Texture, cover ? CoverUv(rect, sprite, node.Pivot) : sprite.Uv, radius);
        else list.AddQuad(rect, c, null, null, radius);
    }

    /// <summary>The largest rectangle of the sprite's aspect inside <paramref name="r"/>, the spare room split by the pivot.</summary>
    internal static Rect FitAspect(Rect r, Sprite s, Vector2 pivot)
    {
        float w = s.PixelWidth, h = s.PixelHeight;
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float spriteRatio = w / h, rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            float nh = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - nh) * pivot.Y, r.Width, nh);
        }
        float nw = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - nw) * pivot.X, r.Y, nw, r.Height);
    }

    /// <summary>The part of the sprite (texture coordinates, y down) that fills <paramref name="r"/> at the sprite's
    /// aspect: the whole of one side, the middle of the other moved by the pivot (pivot y 0 keeps the bottom).</summary>
    public static Rect CoverUv(Rect r, Sprite s, Vector2 pivot)
    {
        var uv = s.Uv;
        float w = s.PixelWidth, h = s.PixelHeight;
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return uv;
        float spriteRatio = w / h, rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            float keep = uv.Width * rectRatio / spriteRatio;
            return new Rect(uv.X + (uv.Width - keep) * pivot.X, uv.Y, keep, uv.Height);
        }
        float keepH = uv.Height * spriteRatio / rectRatio;
        return new Rect(uv.X, uv.Y + (uv.Height - keepH) * (1 - pivot.Y), uv.Width, keepH);
    }

    public float MinWidth => 0;
    public float PreferredWidth => sprite?.PixelWidth ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => sprite?.PixelHeight ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
