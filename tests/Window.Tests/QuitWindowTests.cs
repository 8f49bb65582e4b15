using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// Ending the game as a desktop ends a program: its window's close button (the window manager's WM_DELETE_WINDOW),
/// the signals a terminal, a session or a service manager sends, minimised or not. Each ends through the quit path:
/// exit code 0 and the window's placement written (it is written last, after the quit save). The game runs in a
/// process of its own on a virtual screen of the test's own, with openbox as its window manager where installed.
/// </summary>
[Collection("Window")]
public sealed class QuitWindowTests : IDisposable
{
    readonly string scratch = Directory.CreateTempSubdirectory("tessel-quit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int signal);

    /// <summary>The game started on <paramref name="screen"/> with a fresh user folder, its window found.</summary>
    sealed class Game : IDisposable
    {
        public readonly Process Process;
        public readonly string User;
        public readonly nuint Window;
        public readonly X11Client X;
        readonly Task<string> stderr;

        public Game(VirtualScreen screen, string scratch, params string[] args) : this(screen, scratch, false, args) { }

        /// <param name="interruptIgnored">Started as a shell starts a background job: with SIGINT ignored.</param>
        public Game(VirtualScreen screen, string scratch, bool interruptIgnored, params string[] args)
        {
            User = Path.Combine(scratch, "user-" + Guid.NewGuid().ToString("N")[..8]);
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var info = new ProcessStartInfo(interruptIgnored ? "/bin/sh" : dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true, // no terminal: the signals come from outside, as from a desktop session
            };
            info.Environment["DISPLAY"] = screen.Display;
            info.Environment.Remove("WAYLAND_DISPLAY");
            if (interruptIgnored) foreach (var a in new[] { "-c", "trap '' INT; exec \"$0\" \"$@\"", dotnet }) info.ArgumentList.Add(a);
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tessel.dll"));
            foreach (var a in new[] { "--data", DesktopExecutableTests.BuiltData(), "--user", User }.Concat(args)) info.ArgumentList.Add(a);
            Process = Process.Start(info)!;
            _ = Process.StandardOutput.ReadToEndAsync();
            stderr = Process.StandardError.ReadToEndAsync();
            X = new X11Client(screen.Display);
            Window = X.WaitForWindow(Process.Id, TimeSpan.FromSeconds(30));
            Assert.True(Window != 0, "the game's window did not appear");
        }

        /// <summary>Waits until the window's first frames are past and the screen stands still (the loop waits for events).</summary>
        public void Settle() => Thread.Sleep(1500);

        /// <summary>Asserts that the game exited within <paramref name="seconds"/> through its quit path.</summary>
        public void AssertQuits(double seconds, string how)
        {
            bool exited = Process.WaitForExit(TimeSpan.FromSeconds(seconds));
            Assert.True(exited, how + ": the game was still running after " + seconds + " s");
            Process.WaitForExit();
            Assert.True(Process.ExitCode == 0, how + ": exit " + Process.ExitCode + ": " + stderr.Result);
            Assert.True(File.Exists(Path.Combine(User, "window.json")), how + ": the quit path did not run (no placement written)");
        }

        public void Dispose()
        {
            if (!Process.HasExited) { Process.Kill(); Process.WaitForExit(); }
            Process.Dispose();
            X.Dispose();
        }
    }

    /// <summary>openbox on the screen, when installed; null otherwise.</summary>
    static Process? WindowManager(VirtualScreen screen)
    {
        if (WindowFactAttribute.Find("openbox") is not { } openbox) return null;
        var info = new ProcessStartInfo(openbox) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = screen.Display;
        var wm = Process.Start(info)!;
        _ = wm.StandardOutput.ReadToEndAsync();
        _ = wm.StandardError.ReadToEndAsync();
        Thread.Sleep(500); // manages windows from here on
        return wm;
    }

    static void Stop(Process? p)
    {
        if (p is null) return;
        if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        p.Dispose();
    }

    [WindowFact(Tool = "Xvfb")]
    public void The_close_button_ends_the_game_through_its_quit_path_while_it_waits_for_events()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var screen = DesktopExecutableTests.OwnScreen();
        var wm = WindowManager(screen);
        try
        {
            // The close request as the window manager sends it for the title bar's X, arriving while the still
            // screen waits for events (it was read and cleared by a later look at the events, and lost).
            for (int i = 0; i < 2; i++)
            {
                using var game = new Game(screen, scratch, "--seconds", "60");
                game.Settle();
                game.X.RequestClose(game.Window);
                game.AssertQuits(5, "WM_DELETE_WINDOW, round " + (i + 1));
            }
            // A taskbar's close: the window manager turns it into the same request.
            if (wm is not null && WindowFactAttribute.Find("wmctrl") is { } wmctrl)
            {
                using var game = new Game(screen, scratch, "--seconds", "60");
                game.Settle();
                var info = new ProcessStartInfo(wmctrl) { ArgumentList = { "-i", "-c", "0x" + ((ulong)game.Window).ToString("x") } };
                info.Environment["DISPLAY"] = screen.Display;
                using (var p = Process.Start(info)!) p.WaitForExit();
                game.AssertQuits(5, "wmctrl -c");
            }
        }
        finally { Stop(wm); }
    }

    [WindowFact(Tool = "Xvfb")]
    public void SIGINT_SIGTERM_and_SIGHUP_end_the_game_through_its_quit_path()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var screen = DesktopExecutableTests.OwnScreen();
        foreach (var (name, number, ignored) in new[] { ("SIGINT", 2, false), ("SIGINT to a background job", 2, true), ("SIGTERM", 15, false), ("SIGHUP", 1, false) })
        {
            using var game = new Game(screen, scratch, ignored, "--seconds", "60");
            game.Settle();
            Assert.Equal(0, kill(game.Process.Id, number));
            game.AssertQuits(5, name);
        }
    }

    [WindowFact(Tool = "openbox")]
    public void A_minimised_game_quits_at_once_on_SIGTERM_and_at_its_time_limit()
    {
        if (!OperatingSystem.IsLinux() || WindowFactAttribute.Find("Xvfb") is null) return;
        using var screen = DesktopExecutableTests.OwnScreen();
        var wm = WindowManager(screen);
        try
        {
            using (var game = new Game(screen, scratch, "--seconds", "60"))
            {
                game.Settle();
                Minimise(game);
                Assert.Equal(0, kill(game.Process.Id, 15));
                game.AssertQuits(3, "SIGTERM while minimised");
            }
            using (var game = new Game(screen, scratch, "--seconds", "4"))
            {
                game.Settle();
                Minimise(game);
                game.AssertQuits(10, "--seconds 4 while minimised");
            }
        }
        finally { Stop(wm); }
    }

    static void Minimise(Game game)
    {
        game.X.Iconify(game.Window);
        for (int i = 0; i < 100 && !game.X.IsIconic(game.Window); i++) Thread.Sleep(20);
        Assert.True(game.X.IsIconic(game.Window), "the window manager did not minimise the window");
        Thread.Sleep(500);
    }
}
