using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The desktop's own reduce-motion choice, where the platform reports one: on Windows the "show animations" switch
/// (client-area animations off means less motion), elsewhere GTK's <c>gtk-enable-animations</c> in the user's
/// settings file. Null where neither says anything. Read once, before the game starts; it only sets the first
/// start's default.
/// </summary>
public static partial class MotionPreference
{
    const uint SPI_GETCLIENTAREAANIMATION = 0x1042;

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, out int value, uint winIni);

    public static bool? Read()
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return SystemParametersInfo(SPI_GETCLIENTAREAANIMATION, 0, out int on, 0) ? on == 0 : null;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return FromGtkSettings(GtkSettingsPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("The desktop's reduce-motion setting could not be read (" + e.Message + "); the game's own applies.");
        }
        return null;
    }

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
}
