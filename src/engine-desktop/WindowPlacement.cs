using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>A rectangle on the desktop in screen coordinates.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;
    public long Overlap(ScreenRect o)
    {
        long w = Math.Min(Right, o.Right) - Math.Max(X, o.X), h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was and how large, and whether it filled the screen, kept across runs in a small file of the
/// per-user folder. A placement read back is fitted onto the monitors that exist now (<see cref="Fit"/>), so the
/// window never opens off-screen or larger than its monitor. A missing or damaged file means the default placement;
/// only a small regular file is read (a pipe or a device in its place is refused at once), and the file is written as
/// the game's own files are (<see cref="OwnFile.Replace"/>: a link in its place is set aside, never followed).
/// </summary>
public sealed record WindowPlacement(ScreenRect Window, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The largest placement file read: a few dozen bytes are written; anything larger is not one.</summary>
    public const long MaxFileBytes = 4096;

    /// <summary>The placement in <paramref name="path"/>, or null when there is none or it cannot be read (logged).</summary>
    public static WindowPlacement? Load(string path)
    {
        if (!File.Exists(path) && RegularFile.NotAFile(path) is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadAll(path, MaxFileBytes));
            var r = doc.RootElement;
            var rect = new ScreenRect(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
            if (rect.Width <= 0 || rect.Height <= 0) throw new InvalidDataException("the window size is not positive");
            return new WindowPlacement(rect, r.TryGetProperty("fullscreen", out var f) && f.GetBoolean());
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("The window's placement in " + path + " could not be read (" + e.Message + "); the window opens at its default place.");
            return null;
        }
    }

    /// <summary>Writes the placement to <paramref name="path"/> (a temporary file moved over it); a failure is logged.</summary>
    public void Save(string path)
    {
        try
        {
            var json = string.Format(CultureInfo.InvariantCulture, "{{\"x\":{0},\"y\":{1},\"width\":{2},\"height\":{3},\"fullscreen\":{4}}}\n",
                Window.X, Window.Y, Window.Width, Window.Height, Fullscreen ? "true" : "false");
            OwnFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(json), "The window's placement");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The window's placement could not be saved to " + path + ": " + e.Message);
        }
    }

    /// <summary>Room kept above a fitted window for the window manager's title bar, in screen pixels.</summary>
    public const int TitleBarAllowance = 32;

    /// <summary>
    /// The window fitted onto <paramref name="monitors"/>: it stays on the monitor that holds its centre (else the
    /// one it overlaps most, else the first), no smaller than the minimum, moved just far enough to lie wholly on it;
    /// a window larger than that monitor opens as a first start would there. Without monitors the placement is kept.
    /// </summary>
    public WindowPlacement Fit(IReadOnlyList<ScreenRect> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return this;
        var w = Window;
        int cx = w.X + w.Width / 2, cy = w.Y + w.Height / 2;
        var target = monitors[0];
        bool byCentre = false;
        foreach (var m in monitors) if (m.Contains(cx, cy)) { target = m; byCentre = true; break; }
        if (!byCentre)
        {
            long best = 0;
            foreach (var m in monitors) { long o = m.Overlap(w); if (o > best) { best = o; target = m; } }
        }
        // Larger than the monitor (saved on a larger one, or damaged): the window a first start opens there, centred, so
        // that the window manager need not cut it down and its title bar stays on the screen.
        if (w.Width > target.Width || w.Height > target.Height)
        {
            var (dw, dh) = WindowPlan.DefaultSize(target.Width, target.Height);
            dw = Math.Min(dw, target.Width);
            return this with { Window = new ScreenRect(target.X + (target.Width - dw) / 2, target.Y + (target.Height - dh) / 2, dw, dh) };
        }
        int width = Math.Clamp(w.Width, Math.Min(minWidth, target.Width), target.Width);
        int height = Math.Clamp(w.Height, Math.Min(minHeight, target.Height), target.Height);
        int x = Math.Clamp(w.X, target.X, target.Right - width);
        // The placement is the client area's; its title bar sits above it, so the top keeps room for one where the
        // height allows (a window fitted flush against the monitor's top had its title bar off the screen).
        int y = Math.Clamp(w.Y, target.Y + Math.Min(TitleBarAllowance, target.Height - height), target.Bottom - height);
        return this with { Window = new ScreenRect(x, y, width, height) };
    }

    /// <summary>The monitors connected now, in screen coordinates.</summary>
    public static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int mw = Raylib.GetMonitorWidth(i), mh = Raylib.GetMonitorHeight(i);
            if (mw > 0 && mh > 0) list.Add(new ScreenRect((int)p.X, (int)p.Y, mw, mh));
        }
        return list;
    }
}

/// <summary>
/// Fullscreen for the open window: borderless at the size of the monitor the window is on (the canvas is
/// letterboxed in it as in the window), and back to the window's place and size before. The game may choose from
/// any thread (it boots on a worker); the window follows on its own thread, after the loop's next tick.
/// </summary>
public sealed class DesktopDisplay : IDisplayBackend
{
    ScreenRect windowed;
    volatile bool wanted;

    public DesktopDisplay(bool fullscreen)
    {
        windowed = Current();
        wanted = fullscreen;
    }

    /// <summary>The window's place and size as a window (what it goes back to from fullscreen).</summary>
    public ScreenRect Windowed => IsFullscreenNow ? windowed : Current();

    public bool Fullscreen { get => wanted; set => wanted = value; }

    /// <summary>Whether the window is borderless fullscreen at this moment.</summary>
    public static bool IsFullscreenNow => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Brings the window to the wanted state (window thread).</summary>
    public void Apply()
    {
        bool want = wanted;
        if (want == IsFullscreenNow) return;
        if (want) windowed = Current();
        Raylib.ToggleBorderlessWindowed();
        if (!want)
        {
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
    }

    static ScreenRect Current()
    {
        var p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
