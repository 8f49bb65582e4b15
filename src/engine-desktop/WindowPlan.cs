namespace Engine.Desktop;

/// <summary>
/// The window's size, known before the window library starts: the saved placement's, fitted to the screen as it is
/// today (a placement saved on a larger monitor, or a damaged one, never asks the window system for a window it
/// refuses), else a landscape 16:10 window 80 % of a landscape screen's height, or a portrait 9:16 one 85 % of a portrait
/// screen's height. The window opens at it, and text laid out before the window is open (the
/// boot) is rasterised at <see cref="RenderScale"/>, so the first frame need not rasterise it again. Once open, the
/// window is fitted to the monitors it finds (<see cref="WindowPlacement.Fit"/>); a plan that guessed wrong costs
/// only that resize and the text rasterised again.
/// </summary>
public sealed record WindowPlan(WindowPlacement? Saved, int Width, int Height, string? DisplayProblem)
{
    public const float PortraitHeightShare = 0.85f, LandscapeHeightShare = 0.80f;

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
        if (saved is { Fullscreen: false }) return new WindowPlan(saved, saved.Window.Width, saved.Window.Height, problem) { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        if (saved is { Fullscreen: true } && screenWidth > 0) return new WindowPlan(saved, screenWidth, screenHeight, problem) { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        var (w, h) = screenHeight > 0 ? DefaultSize(screenWidth, screenHeight) : (0, 0);
        return new WindowPlan(saved, w, h, problem) { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
    }

    /// <summary>The screen's size before the window opened (0: not known).</summary>
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }

    /// <summary>The window's default size on the screen found, or 405 × 720 where that is not known.</summary>
    public (int Width, int Height) DefaultWindow => ScreenHeight > 0 ? DefaultSize(ScreenWidth, ScreenHeight) : (405, 720);

    /// <summary>The default window on a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>
    /// pixels: 16:10 at 80 % of its height on a landscape monitor (narrower where the monitor is, never wider than
    /// 90 % of its width), 9:16 at 85 % of its height on a portrait one (or one whose width is not known).</summary>
    public static (int Width, int Height) DefaultSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth > monitorHeight)
        {
            int lh = (int)(monitorHeight * LandscapeHeightShare);
            int lw = Math.Min((int)(lh * 16f / 10f), (int)(monitorWidth * 0.9f));
            return (lw, lh);
        }
        int h = (int)(monitorHeight * PortraitHeightShare);
        return ((int)(h * Canvas.PortraitWidth / Canvas.Height), h);
    }

    /// <summary>Window pixels per canvas unit at the planned size; null when the size is not known beforehand.</summary>
    public float? RenderScale => Width > 0 && Height > 0 ? Canvas.FitScale(Width, Height) : null;
}
