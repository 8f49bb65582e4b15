using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The desktop's own reduce-motion choice, where the platform reports one: on Windows the "show animations" switch
/// (client-area animations off means less motion); on macOS the accessibility "reduce motion" switch
/// (<c>defaults read com.apple.universalaccess reduceMotion</c>); elsewhere GNOME's
/// <c>org.gnome.desktop.interface enable-animations</c> (read with <c>gsettings</c> when it is on the PATH) and GTK's
/// <c>gtk-enable-animations</c> in the user's settings file, either of which turning animations off counts. Null
/// where nothing says anything. It only sets the first start's default, so it is read once, beside the window's
/// opening (<see cref="ReadAhead"/>), and a command that does not answer within <see cref="CommandTimeLimit"/> is
/// given up on.
/// </summary>
public static partial class MotionPreference
{
    const uint SPI_GETCLIENTAREAANIMATION = 0x1042;

    /// <summary>How long a settings command may take before its answer is taken as unknown.</summary>
    public static readonly TimeSpan CommandTimeLimit = TimeSpan.FromMilliseconds(750);

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, out int value, uint winIni);

    /// <summary>Starts <see cref="Read"/> on a thread of its own; the returned call waits for its answer (bounded by
    /// the command time limit).</summary>
    public static Func<bool?> ReadAhead()
    {
        bool? result = null;
        var reader = new Thread(() => result = Read(), 256 * 1024) { Name = "motion preference", IsBackground = true };
        reader.Start();
        return () => { reader.Join(); return result; };
    }

    public static bool? Read()
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return SystemParametersInfo(SPI_GETCLIENTAREAANIMATION, 0, out int on, 0) ? on == 0 : null;
            if (OperatingSystem.IsMacOS())
                return FromMacDefaults(RunCommand("defaults", ["read", "com.apple.universalaccess", "reduceMotion"], CommandTimeLimit));
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
                return Either(FromGtkSettings(GtkSettingsPath()),
                              FromGsettings(RunCommand("gsettings", ["get", "org.gnome.desktop.interface", "enable-animations"], CommandTimeLimit)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("The desktop's reduce-motion setting could not be read (" + e.Message + "); the game's own applies.");
        }
        return null;
    }

    /// <summary>Reduce when either source says so; off when one says animations are on and none says off; null when
    /// neither says anything.</summary>
    public static bool? Either(bool? a, bool? b) => a == true || b == true ? true : a ?? b;

    static string GtkSettingsPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "gtk-3.0", "settings.ini");
    }

    /// <summary>True when the settings file at <paramref name="path"/> turns GTK's animations off, false when it turns
    /// them on, null when it does not say (or there is no such file).</summary>
    public static bool? FromGtkSettings(string path)
    {
        if (!File.Exists(path)) return null;
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq < 0 || line.StartsWith('#') || line.StartsWith(';')) continue;
            if (!line[..eq].Trim().Equals("gtk-enable-animations", StringComparison.OrdinalIgnoreCase)) continue;
            string v = line[(eq + 1)..].Trim().ToLowerInvariant();
            if (v is "0" or "false" or "no") return true;
            if (v is "1" or "true" or "yes") return false;
            return null;
        }
        return null;
    }

    /// <summary>The answer of <c>gsettings get org.gnome.desktop.interface enable-animations</c> (a GVariant boolean,
    /// <c>true</c> or <c>false</c>) as a reduce-motion choice; null for no output or anything else.</summary>
    public static bool? FromGsettings(string? output) => output?.Trim() switch
    {
        "false" => true,
        "true" => false,
        _ => null,
    };

    /// <summary>The answer of <c>defaults read com.apple.universalaccess reduceMotion</c> (<c>1</c> or <c>0</c>; an
    /// error when the key was never set) as a reduce-motion choice; null for no output or anything else.</summary>
    public static bool? FromMacDefaults(string? output) => output?.Trim() switch
    {
        "1" or "true" or "YES" => true,
        "0" or "false" or "NO" => false,
        _ => null,
    };

    /// <summary>Runs <paramref name="program"/> (looked up on the PATH) with <paramref name="arguments"/> and returns
    /// what it wrote, or null when it is not on the PATH, could not start, failed, or did not finish within
    /// <paramref name="limit"/> (it is then killed). Its output is capped at a few kilobytes.</summary>
    public static string? RunCommand(string program, IReadOnlyList<string> arguments, TimeSpan limit)
    {
        if (FindOnPath(program) is not { } file) return null;
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            process.StandardInput.Close();
            var output = ReadCapped(process.StandardOutput, 4096);
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(limit))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } // it ended meanwhile
                Log.Info(program + " did not answer within " + limit.TotalMilliseconds + " ms; the desktop's reduce-motion setting is taken as unknown.");
                return null;
            }
            return process.ExitCode == 0 && output.Wait(limit) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    static async Task<string> ReadCapped(StreamReader reader, int cap)
    {
        var buffer = new char[cap];
        int n = 0, read;
        while (n < cap && (read = await reader.ReadAsync(buffer.AsMemory(n, cap - n)).ConfigureAwait(false)) > 0) n += read;
        return new string(buffer, 0, n);
    }

    static string? FindOnPath(string program)
    {
        if (Path.IsPathRooted(program)) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
            if (OperatingSystem.IsWindows() && File.Exists(candidate + ".exe")) return candidate + ".exe";
        }
        return null;
    }
}
