namespace Engine;

/// <summary>
/// The design canvas: every UI position is in these units, y growing upwards, origin bottom-left. Its height is
/// fixed; its width follows the window's shape, from the portrait 9:16 up to 16:9 (a window wider still shows bars
/// at its sides, one taller than 9:16 bars above and below). A change of width re-lays every node at once: the
/// roots' rectangle is the canvas, and every layout is told its rectangle changed.
/// </summary>
public static class Canvas
{
    public const float Height = 1280f;
    /// <summary>The narrowest canvas, 9:16: the portrait layout every screen is designed at first.</summary>
    public const float PortraitWidth = 720f;
    /// <summary>The widest canvas, 16:9.</summary>
    public const float WidestWidth = Height * 16f / 9f;

    static float width = PortraitWidth;

    // The screens that followed the width go with the process's state: none of them hears the return to portrait.
    static Canvas() => ProcessReset.Register(() => { Resized = null; SetWidth(PortraitWidth); });

    /// <summary>The canvas's width now, in canvas units.</summary>
    public static float Width => width;

    /// <summary>Width over height: 0.5625 at portrait, 1.78 at its widest.</summary>
    public static float Aspect => width / Height;

    /// <summary>Counts the changes of width, for what caches a layout made at one width.</summary>
    public static int Epoch { get; private set; }

    /// <summary>Raised after the width changed and every node was re-laid.</summary>
    public static event Action? Resized;

    /// <summary>The canvas width a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels
    /// shows: its aspect times the height, within portrait and 16:9, in whole units.</summary>
    public static float WidthFor(float windowWidth, float windowHeight) =>
        windowWidth <= 0 || windowHeight <= 0 ? PortraitWidth
            : Math.Clamp(MathF.Round(Height * windowWidth / windowHeight), PortraitWidth, MathF.Floor(WidestWidth));

    /// <summary>Sets the width (clamped as <see cref="WidthFor"/> clamps); true when it changed.</summary>
    public static bool SetWidth(float newWidth)
    {
        newWidth = Math.Clamp(MathF.Round(newWidth), PortraitWidth, MathF.Floor(WidestWidth));
        if (newWidth == width) return false;
        width = newWidth;
        Epoch++;
        Node.CanvasChanged();
        EngineLoop.Current?.Scenes.TellCanvasResized();
        Resized?.Invoke();
        return true;
    }

    /// <summary>Pixels per canvas unit when the canvas is fitted whole into <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public static float FitScale(float w, float h) => MathF.Min(w / width, h / Height);

    /// <summary>Whether <paramref name="r"/> (canvas units) covers the whole canvas, to half a unit.</summary>
    public static bool IsCoveredBy(Rect r) =>
        r.X <= 0.5f && r.Y <= 0.5f && r.XMax >= width - 0.5f && r.YMax >= Height - 0.5f;
}
