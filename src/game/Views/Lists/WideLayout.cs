using Engine;

namespace Tessel;

/// <summary>
/// How the game's screens pick an arrangement from the canvas's width: a grid's columns and the cells' width from
/// the width there is, and the widths at which a screen changes its arrangement.
/// </summary>
public static class WideLayout
{
    /// <summary>The canvas width from which the widest arrangements apply (16:10).</summary>
    public const float Wide = Canvas.Height * 16f / 10f;

    /// <summary>True when the canvas is at least 16:10.</summary>
    public static bool IsWide => Canvas.Width >= Wide - 0.5f;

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

/// <summary>Lays a screen out again whenever the canvas's width changes while it is open: started when the screen
/// opens (after its first layout) and stopped when it closes, so a closed screen keeps no listener.</summary>
public sealed class WidthWatch
{
    readonly Action relay;
    bool listening;

    public WidthWatch(Action relay) => this.relay = relay ?? throw new ArgumentNullException(nameof(relay));

    public bool Listening => listening;

    public void Start()
    {
        if (listening) return;
        Canvas.Resized += relay;
        listening = true;
    }

    public void Stop()
    {
        if (!listening) return;
        Canvas.Resized -= relay;
        listening = false;
    }
}

/// <summary>Where a node sits in its parent (anchors, pivot, position, size), kept to put a template's arrangement
/// back after a card was laid out for another width.</summary>
public readonly record struct NodeBox(System.Numerics.Vector2 AnchorMin, System.Numerics.Vector2 AnchorMax,
    System.Numerics.Vector2 Pivot, System.Numerics.Vector2 Position, System.Numerics.Vector2 Size)
{
    public static NodeBox Of(Node n) => new(n.AnchorMin, n.AnchorMax, n.Pivot, n.AnchoredPosition, n.SizeDelta);

    public void ApplyTo(Node n)
    {
        n.SetAnchors(AnchorMin, AnchorMax);
        n.Pivot = Pivot;
        n.AnchoredPosition = Position;
        n.SizeDelta = Size;
    }
}
