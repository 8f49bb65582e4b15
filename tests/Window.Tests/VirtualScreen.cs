using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>An Xvfb server of the tests' own, stopped when disposed.</summary>
sealed class VirtualScreen(Process server, string display) : IDisposable
{
    /// <summary>Set to 1 to run the window tests on the display they were started on (a developer's own screen,
    /// whose pointer they then move) instead of on a virtual screen of their own.</summary>
    public const string UseCurrentDisplayVariable = "TESSEL_WINDOW_TESTS_ON_DISPLAY";

    public string Display { get; } = display;

    public void Dispose()
    {
        try { server.Kill(); server.WaitForExit(); }
        catch (InvalidOperationException) { }   // it had exited already
        finally { server.Dispose(); }
    }

    /// <summary>Starts Xvfb on a free display number of its choosing (it prints the number once it listens).</summary>
    public static VirtualScreen Start(string size = "640x480x24", params string[] extra)
    {
        var info = new ProcessStartInfo(WindowFactAttribute.Find("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size, "-nolisten", "tcp" }.Concat(extra)) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        _ = server.StandardError.ReadToEndAsync();
        string? number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new VirtualScreen(server, ":" + number.Trim());
    }

    [DllImport("libc", SetLastError = true)] static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", SetLastError = true)] static extern int unsetenv(string name);

    static VirtualScreen? shared;

    /// <summary>
    /// Points the whole test process at a virtual screen of its own, on Linux with Xvfb installed, unless
    /// <see cref="UseCurrentDisplayVariable"/> asks for the current display: the window tests then never move the
    /// pointer of a developer's screen, nor meet its window manager. The native libraries read the process's own
    /// environment, so DISPLAY is set there too. Returns the display, or null when the tests stay where they are.
    /// </summary>
    public static string? ForTheProcess()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(UseCurrentDisplayVariable) == "1") return null;
        if (WindowFactAttribute.Find("Xvfb") is null) return null;
        if (shared is not null) return shared.Display;
        try { shared = Start("1600x1200x24"); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { return null; }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => shared.Dispose();
        Environment.SetEnvironmentVariable("DISPLAY", shared.Display);
        Environment.SetEnvironmentVariable("XAUTHORITY", null);   // the server has no access control of its own
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        if (setenv("DISPLAY", shared.Display, 1) != 0 || unsetenv("XAUTHORITY") != 0 || unsetenv("WAYLAND_DISPLAY") != 0)
            throw new InvalidOperationException("cannot set the process's DISPLAY (errno " + Marshal.GetLastPInvokeError() + ")");
        return shared.Display;
    }
}
