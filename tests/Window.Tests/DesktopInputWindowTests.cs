using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Input;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;
using Button = Engine.UI.Button;

namespace Window.Tests;

/// <summary>The desktop host's input: clicks inside one frame, keys, fullscreen, the window's memory.</summary>
[Collection("Window")]
public class DesktopInputWindowTests
{
    /// <summary>A canvas-wide button that writes down the order of what it is told.</summary>
    static List<string> CanvasButton()
    {
        // The listeners keep adding to this list after the method returns, so a test can clear it
        // and go on using the same button.
        var log = new List<string>();
        var node = new Node("target") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        node.AddComponent<Image>();
        var b = node.AddComponent<Button>();
        b.OnDown.AddListener(() => log.Add("press"));
        b.OnUp.AddListener(() => log.Add("release"));
        b.OnClick.AddListener(() => log.Add("click"));
        return log;
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_are_delivered_as_press_release_click_and_a_double_tap_as_two()
    {
        using var host = HeadlessHost.Start();
        var log = CanvasButton();
        var input = new DesktopInput();
        var p = new Vector2(360, 640);
        // Translate only hands the transitions over; the button hears of them in the next Tick.
        // The list carries what a plain up-or-down state would lose, since the button is up both
        // before and after the frame.
        input.Translate(new PointerFrame(p, true, new[] { ButtonTransition.Press, ButtonTransition.Release }));
        host.Tick();
        Assert.Equal(new[] { "press", "release", "click" }, log);
        // The state after the frame follows the last transition, a release.
        Assert.False(input.MouseDown);

        log.Clear();
        input.Translate(new PointerFrame(p, true, new[] { ButtonTransition.Press, ButtonTransition.Release, ButtonTransition.Press, ButtonTransition.Release }));
        host.Tick();
        Assert.Equal(new[] { "press", "release", "click", "press", "release", "click" }, log);

        // A press in the letterbox bars is no press on the game, and its release is no release either.
        log.Clear();
        // The second argument says whether the pointer is on the game's canvas; x = -20 lies to
        // the left of it.
        input.Translate(new PointerFrame(new Vector2(-20, 640), false, new[] { ButtonTransition.Press, ButtonTransition.Release }));
        host.Tick();
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(100, 50, 400, 700, 100, 50, 400, 700)]       // on the monitor: kept
    [InlineData(5000, 3000, 400, 700, 1200, 500, 400, 700)]  // off every monitor: moved onto the first, whole
    [InlineData(-300, 100, 400, 700, 0, 100, 400, 700)]      // half off the left edge: moved in
    [InlineData(1700, 100, 400, 700, 1700, 100, 400, 700)]   // on the second monitor: stays there
    [InlineData(2700, 100, 400, 700, 2480, 100, 400, 700)]   // centre on the second monitor, over its right edge: moved in on it
    [InlineData(10, 10, 3000, 2000, 80, 120, 1440, 960)]     // larger than its monitor: the default window there, centred
    [InlineData(1700, 10, 1300, 900, 1664, 102, 1152, 819)]  // wider than the second monitor: the default window there
    [InlineData(10, 10, 70000, 65536, 80, 120, 1440, 960)]   // sizes no window system takes
    [InlineData(-5000, -5000, 400, 700, 0, 32, 400, 700)]    // off every monitor, negative: moved onto the first, title bar on it
    [InlineData(10, 10, 100, 100, 10, 32, 270, 480)]         // under the minimum: grown to it; below the top, room for the title bar
    [InlineData(100, 0, 400, 1200, 100, 0, 400, 1200)]       // as tall as the monitor: no room to keep
    [InlineData(2147483000, 2147483000, 400, 700, 1200, 500, 400, 700)] // absurd numbers: still on a monitor
    public void A_saved_placement_is_fitted_onto_the_monitors_there_are_now(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        var monitors = new[] { new ScreenRect(0, 0, 1600, 1200), new ScreenRect(1600, 0, 1280, 1024) };
        // The last two arguments are the smallest width and height allowed, which the 100 x 100
        // row grows to.
        var fit = new WindowPlacement(new ScreenRect(x, y, w, h), false).Fit(monitors, 270, 480);
        Assert.Equal(new ScreenRect(fx, fy, fw, fh), fit.Window);
    }

    [Fact]
    public void A_placement_file_round_trips_and_a_damaged_one_is_no_placement()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-placement-").FullName;
        try
        {
            string path = Path.Combine(dir, WindowPlacement.FileName);
            // No file yet, as at a first launch: null, not an exception.
            Assert.Null(WindowPlacement.Load(path));
            var p = new WindowPlacement(new ScreenRect(-40, 12, 500, 900), true);
            p.Save(path);
            Assert.Equal(p, WindowPlacement.Load(path));
            // In turn: JSON that breaks off, an array instead of an object, a width of zero, and
            // text where a number belongs. Each must load as null, so a damaged file cannot stop
            // the window from opening.
            foreach (var bad in new[] { "{\"x\":1", "[]", "{\"x\":1,\"y\":2,\"width\":0,\"height\":5}", "{\"x\":\"a\",\"y\":2,\"width\":3,\"height\":5}" })
            {
                File.WriteAllText(path, bad);
                Assert.Null(WindowPlacement.Load(path));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    sealed class FullscreenKey : IKeyHandler
    {
        public bool OnKey(in KeyEvent e)
        {
            // Reacts to the press only, or the release would switch straight back. False leaves
            // the event to other handlers; true marks it as used.
            if (e.Kind != KeyEventKind.Down || e.Key != Key.F11) return false;
            Display.Fullscreen = !Display.Fullscreen;
            return true;
        }
    }

    [WindowFact]
    public void F11_fills_the_monitor_and_goes_back_to_the_window_and_the_window_remembers_its_place()
    {
        using var host = HeadlessHost.Start();
        string placement = Path.Combine(host.Root, WindowPlacement.FileName);
        // Written before the window exists, because the host takes its first position and size
        // from this file.
        new WindowPlacement(new ScreenRect(120, 60, 450, 800), false).Save(placement);
        try
        {
            using (var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build, PlacementPath = placement }))
            {
                KeyboardSystem.Current.Push(new FullscreenKey());
                window.Frame(host.Loop);
                // Checks that the saved placement was taken up before anything is switched.
                var pos = Raylib.GetWindowPosition();
                Assert.Equal((120, 60, 450, 800), ((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                int monitor = Raylib.GetCurrentMonitor();
                int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);

                KeyInput.Down(Key.F11);
                // A few frames, since the window system may take more than one to apply a new
                // size.
                for (int i = 0; i < 3; i++) window.Frame(host.Loop);
                Assert.Equal((mw, mh), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                Assert.True(Display.Fullscreen);

                // A second press with no release in between still counts as a press of its own.
                KeyInput.Down(Key.F11);
                for (int i = 0; i < 3; i++) window.Frame(host.Loop);
                pos = Raylib.GetWindowPosition();
                Assert.Equal((120, 60, 450, 800), ((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

                // Fullscreen at closing: the file keeps the window's place to come back to, and that it was fullscreen.
                KeyInput.Down(Key.F11);
                for (int i = 0; i < 3; i++) window.Frame(host.Loop);
            }
            // Read after the using block, since closing the window writes the file. It held false
            // before, so true proves that it was rewritten, and 450 x 800 that the monitor's size
            // did not replace the window's.
            Assert.Equal(new WindowPlacement(new ScreenRect(120, 60, 450, 800), true), WindowPlacement.Load(placement));
        }
        finally { Display.Backend = null; }
    }

    [WindowFact(Tool = "xdotool")]
    public void Quick_clicks_from_the_window_system_are_not_lost()
    {
        string xdotool = WindowFactAttribute.Find("xdotool")!;
        using var host = HeadlessHost.Start();
        var log = CanvasButton();
        using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build });
        // Checked first, so that a missing hook is reported as such and not as a puzzling gap in
        // the log below.
        Assert.True(MouseButtonHook.Installed, "the mouse-button hook is not installed");
        for (int i = 0; i < 3; i++) window.Frame(host.Loop);
        var pos = Raylib.GetWindowPosition();
        // xdotool takes screen coordinates, so the window's position is added to half its size.
        int cx = (int)pos.X + Raylib.GetScreenWidth() / 2, cy = (int)pos.Y + Raylib.GetScreenHeight() / 2;
        Run(xdotool, $"mousemove {cx} {cy}");
        // Lets the host see the pointer at its new place before a button goes down.
        for (int i = 0; i < 3; i++) window.Frame(host.Loop);
        // One click, then a double tap: each press and release arrive before the next frame polls.
        Run(xdotool, "click 1");
        for (int i = 0; i < 3; i++) window.Frame(host.Loop);
        // Two clicks of button 1, one millisecond apart.
        Run(xdotool, "click --repeat 2 --delay 1 1");
        for (int i = 0; i < 3; i++) window.Frame(host.Loop);
        // Three entries for the single click and six for the double tap, in order.
        Assert.Equal(new[] { "press", "release", "click", "press", "release", "click", "press", "release", "click" }, log);
    }

    sealed class KeyLog : IKeyHandler
    {
        public readonly List<string> Downs = new();
        public bool OnKey(in KeyEvent e)
        {
            // Joins modifier and key into one text, such as Control+V, so a V that lost its Ctrl
            // would read differently.
            if (e.Kind == KeyEventKind.Down) Downs.Add(e.Modifiers + "+" + e.Key);
            return true;
        }
    }

    [WindowFact(Tool = "xdotool")]
    public void A_quick_chord_keeps_its_modifier_when_both_keys_went_up_before_the_frame()
    {
        string xdotool = WindowFactAttribute.Find("xdotool")!;
        using var host = HeadlessHost.Start();
        using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build });
        var keys = new KeyLog();
        KeyboardSystem.Install(host.Loop).Push(keys);
        for (int i = 0; i < 3; i++) window.Frame(host.Loop);
        var pos = Raylib.GetWindowPosition();
        // Keys go to the window under the pointer on a screen without a window manager.
        Run(xdotool, $"mousemove {(int)pos.X + Raylib.GetScreenWidth() / 2} {(int)pos.Y + Raylib.GetScreenHeight() / 2}");
        for (int i = 0; i < 3; i++) window.Frame(host.Loop);
        // Ctrl down, V down, V up, Ctrl up: all before the next frame polls.
        Run(xdotool, "key ctrl+v");
        for (int i = 0; i < 3; i++) window.Frame(host.Loop);
        // A single entry: the Ctrl press shows up as V's modifier and not as a line of its own.
        Assert.Equal(new[] { "Control+V" }, keys.Downs);
    }

    /// <summary>
    /// Blocks until the tool has exited. No frame can run on this thread meanwhile, which is what
    /// puts a whole press and release between two polls. A tool still running after 5 seconds fails
    /// the test, because ExitCode throws for a live process.
    /// </summary>
    static void Run(string exe, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(exe, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit(5000);
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>The window as the desktop sees it: its class and its icon.</summary>
[Collection("Window")]
public class WindowIdentityTests
{
    /// <summary>
    /// Asks the X server about the window with this title, so no other open window may carry the
    /// same one. The output is read to its end before the wait, so a full pipe cannot hold the tool
    /// up.
    /// </summary>
    static string Xprop(string title, string property)
    {
        var info = new ProcessStartInfo(WindowFactAttribute.Find("xprop")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-name", title, property }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    /// <summary>A PNG of one colour, written by the window library.</summary>
    static void WritePng(string path, int size)
    {
        // The image lives in the library's own memory, so it must be unloaded by hand, even when
        // the export fails.
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(184, 58, 46, 255));
        try { Assert.True(Raylib.ExportImage(image, path)); }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact(Tool = "xprop")]
    public void The_window_class_is_Tessel_and_the_icon_is_the_data_folders_png_when_there_is_one()
    {
        using var host = HeadlessHost.Start();
        string icon = Path.Combine(host.Root, "icon.png");
        // An odd size no window manager gives the default icon it may put on every window.
        WritePng(icon, 37);
        using (var window = new DesktopHost(new DesktopOptions { Title = "tessel-identity-test", BuildDrawList = DrawListBuilder.Build, IconPath = icon }))
        {
            window.Frame(host.Loop);
            Assert.Contains("\"Tessel\", \"Tessel\"", Xprop("tessel-identity-test", "WM_CLASS"));
            Assert.Contains("Icon (37 x 37)", Xprop("tessel-identity-test", "_NET_WM_ICON"));
        }
        // No icon file: no icon of ours (a window manager may still show its default), and no error.
        using (var window = new DesktopHost(new DesktopOptions { Title = "tessel-identity-test", BuildDrawList = DrawListBuilder.Build, IconPath = Path.Combine(host.Root, "none.png") }))
        {
            window.Frame(host.Loop);
            Assert.Empty(host.LogSink.Errors);
            Assert.Contains("\"Tessel\", \"Tessel\"", Xprop("tessel-identity-test", "WM_CLASS")); // the window is there
            Assert.DoesNotContain("Icon (37 x 37)", Xprop("tessel-identity-test", "_NET_WM_ICON"));
        }
    }
}
