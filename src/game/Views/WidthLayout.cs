using System.Numerics;
using Engine;

namespace Tessel;

/// <summary>
/// How a screen follows the canvas's width when anchors alone do not say it: the screen picks an arrangement from
/// the width when it opens and again after every change of width while it is open (the view's
/// <c>OnCanvasResized</c>), so a resize moves between layouts at once and keeps what the screen holds.
/// </summary>
public static class WidthLayout
{
    /// <summary>Whether the canvas is landscape (at least as wide as it is high): where screens lay out side by side.</summary>
    public static bool Landscape => Canvas.Width >= Canvas.Height;

    /// <summary>The canvas width from which cards of reading stand two across (16:10).</summary>
    public const float TwoAcrossFrom = Canvas.Height * 16f / 10f;

    /// <summary>True when the canvas is at least 16:10 (<see cref="TwoAcrossFrom"/>).</summary>
    public static bool TwoAcross => Canvas.Width >= TwoAcrossFrom - 0.5f;

    /// <summary>How many cells at least <paramref name="minCell"/> wide, <paramref name="spacing"/> apart, fit across
    /// <paramref name="width"/>; never fewer than <paramref name="fewest"/> nor more than <paramref name="most"/>.</summary>
    public static int Columns(float width, float minCell, float spacing, int fewest, int most)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fewest, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(most, fewest);
        int fit = (int)MathF.Floor((width + spacing) / (minCell + spacing) + 1e-3f);
        return Math.Clamp(fit, fewest, most);
    }

    /// <summary>The width of each of <paramref name="columns"/> cells that fill <paramref name="width"/> with
    /// <paramref name="spacing"/> between them (whole units, so the row never reaches past the width).</summary>
    public static float CellWidth(float width, int columns, float spacing) =>
        MathF.Floor((width - spacing * (columns - 1)) / columns);
}

/// <summary>Where a node sits in its parent: its anchors, pivot, anchored position, size delta and scale, as a template
/// writes them. A screen keeps the template's place of a node it moves, to put it back in the other layout.</summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector2 Scale)
{
    /// <summary>Anchored at one point of the parent (min = max = <paramref name="anchor"/>), at its size.</summary>
    public static Place At(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) => new(anchor, anchor, pivot, position, size, Vector2.One);

    /// <summary>Stretched over the parent less the insets, with <paramref name="pivot"/> (which also places what an
    /// image covering the node keeps).</summary>
    public static Place Stretch(float left, float bottom, float right, float top, Vector2 pivot) =>
        new(Vector2.Zero, Vector2.One, pivot, new(left - pivot.X * (left + right), bottom - pivot.Y * (bottom + top)), new(-(left + right), -(bottom + top)), Vector2.One);

    /// <summary>Shown over <paramref name="shown"/>, a rectangle of the parent measured from its bottom-left corner,
    /// drawn at <paramref name="scale"/> (the node's own size is the rectangle's over the scale).</summary>
    public static Place Over(Rect shown, float scale = 1) =>
        new(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), shown.Center, shown.Size / scale, new(scale, scale));

    public static Place Of(Node n) => new(n.AnchorMin, n.AnchorMax, n.Pivot, n.AnchoredPosition, n.SizeDelta, n.LocalScale);

    public void ApplyTo(Node n)
    {
        n.SetAnchors(AnchorMin, AnchorMax);
        n.Pivot = Pivot;
        n.SizeDelta = Size;
        n.AnchoredPosition = Position;
        n.LocalScale = Scale;
    }
}
