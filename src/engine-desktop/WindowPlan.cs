namespace Engine.Desktop;

/// <summary>
/// The window's size, known before the window library starts: the saved placement's, fitted to the screen as it is
/// today (a placement saved on a larger monitor, or a damaged one, never asks the window system for a window it
/// refuses), else about 85 % of the screen's height at the canvas's 9:16. The window opens at it, and text laid out before the window is open (the
/// boot) is rasterised at <see cref="RenderScale"/>, so the first frame need not rasterise it again. Once open, the
/// window is fitted to the monitors it finds (<see cref="WindowPlacement.Fit"/>); a plan that guessed wrong costs
/// only that resize and the text rasterised again.
/// </summary>
public sealed record WindowPlan(WindowPlacement? Saved, int Width, int Height, string? DisplayProblem)
{
    public const float DefaultHeightShare = 0.85f;

    // Where the screen's size is not known before the window opens (not X11): a bound no monitor exceeds, so an absurd
    // saved size or place is cut down before it reaches the window system; the monitors found once open fit it exactly.
    static readonly ScreenRect Unknown = new(-16384, -16384, 32768, 32768);

    /// <summary>The plan for a window whose placement is kept at <paramref name="placementPath"/> (null: none).</summary>
    public static WindowPlan For(string? placementPath)
    {
        var saved = placementPath is null ? null : WindowPlacement.Load(placementPath);
        var (problem, screenWidth, screenHeight) = X11Display.Screen();
        saved = saved?.Fit(screenWidth > 0 && screenHeight > 0 ? [new ScreenRect(0, 0, screenWidth, screenHeight)] : [Unknown],
            DesktopHost.MinWidth, DesktopHost.MinHeight);
        if (saved is { Fullscreen: false }) return new WindowPlan(saved, saved.Window.Width, saved.Window.Height, problem) { ScreenHeight = screenHeight };
        if (saved is { Fullscreen: true } && screenWidth > 0) return new WindowPlan(saved, screenWidth, screenHeight, problem) { ScreenHeight = screenHeight };
        var (w, h) = screenHeight > 0 ? DefaultSize(screenHeight) : (0, 0);
        return new WindowPlan(saved, w, h, problem) { ScreenHeight = screenHeight };
    }

    /// <summary>The screen's height before the window opened (0: not known).</summary>
    public int ScreenHeight { get; init; }

    /// <summary>The window's default size: about 85 % of the screen's height, or 405 × 720 where that is not known.</summary>
    public (int Width, int Height) DefaultWindow => ScreenHeight > 0 ? DefaultSize(ScreenHeight) : (405, 720);

    /// <summary>The default window on a monitor <paramref name="monitorHeight"/> pixels high.</summary>
    public static (int Width, int Height) DefaultSize(int monitorHeight)
    {
        int h = (int)(monitorHeight * DefaultHeightShare);
        return ((int)(h * Canvas.Width / Canvas.Height), h);
    }

    /// <summary>Window pixels per canvas unit at the planned size; null when the size is not known beforehand.</summary>
    public float? RenderScale => Width > 0 && Height > 0 ? Canvas.FitScale(Width, Height) : null;
}
