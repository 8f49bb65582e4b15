namespace Engine;

/// <summary>
/// The user's documents folder, where files the player takes elsewhere (an export) are written: on Linux the XDG user
/// directory <c>XDG_DOCUMENTS_DIR</c> (from the environment, else from <c>user-dirs.dirs</c> in <c>$XDG_CONFIG_HOME</c> or
/// <c>~/.config</c>), else <c>~/Documents</c> when it exists, else the home itself; on Windows and macOS the system's
/// Documents folder. Tests and the scenario runner set <see cref="Override"/>.
/// </summary>
public static class Documents
{
    static string? overridden;

    static Documents() => ProcessReset.Register(static () => overridden = null);

    /// <summary>A folder used in place of the user's; null for the user's own.</summary>
    public static string? Override { get => overridden; set => overridden = value; }

    /// <summary>The documents folder, or null when the environment names no absolute one.</summary>
    public static string? Folder => overridden ?? (OperatingSystem.IsLinux() || !(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        ? XdgFolder(Environment.GetEnvironmentVariable, File.Exists, File.ReadAllText, Directory.Exists)
        : Absolute(Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments)));

    /// <summary>The XDG documents folder from an environment and file system; see the class summary.</summary>
    internal static string? XdgFolder(Func<string, string?> env, Func<string, bool> fileExists, Func<string, string> readFile, Func<string, bool> folderExists)
    {
        string? home = Absolute(env("HOME"));
        if (Absolute(Expand(env("XDG_DOCUMENTS_DIR"), home)) is { } named) return named;
        string? config = Absolute(env("XDG_CONFIG_HOME")) ?? (home is null ? null : Path.Combine(home, ".config"));
        if (config is not null)
        {
            string dirs = Path.Combine(config, "user-dirs.dirs");
            string? text = null;
            try { if (fileExists(dirs)) text = readFile(dirs); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Cannot read '{dirs}': {e.Message}"); }
            if (text is not null && Absolute(Expand(UserDirsEntry(text, "XDG_DOCUMENTS_DIR"), home)) is { } listed) return listed;
        }
        if (home is null) return null;
        string documents = Path.Combine(home, "Documents");
        return folderExists(documents) ? documents : home;
    }

    /// <summary>The value of <paramref name="key"/> in a user-dirs.dirs file (<c>KEY="$HOME/Folder"</c> lines), or null.</summary>
    internal static string? UserDirsEntry(string text, string key)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            return value;
        }
        return null;
    }

    // "$HOME/…" as user-dirs.dirs writes it; nothing else is expanded.
    static string? Expand(string? path, string? home)
    {
        if (path is null) return null;
        if (path == "$HOME") return home;
        if (path.StartsWith("$HOME/", StringComparison.Ordinal)) return home is null ? null : Path.Combine(home, path[6..]);
        return path;
    }

    static string? Absolute(string? path) => path is { Length: > 0 } && Path.IsPathFullyQualified(path) ? path : null;
}
