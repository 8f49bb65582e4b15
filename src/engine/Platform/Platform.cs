namespace Engine;

/// <summary>
/// Where the game finds its files and what it runs on. <see cref="DataFolder"/> holds the read-only data
/// shipped beside the executable; <see cref="UserFolder"/> is the per-user folder (save file, logs), named
/// by the operating system's convention. Tests and the scenario runner point both elsewhere with
/// <see cref="Configure"/>.
/// </summary>
public static class Platform
{
    /// <summary>Name of the game's folder inside the operating system's per-user data folder.</summary>
    public const string AppFolderName = "Tessel";

    const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    static readonly object gate = new();
    static string? dataOverride;
    static string? userOverride;
    static string? userFolderReady;
    static FileLogSink? fileLog;

    static Platform() => ProcessReset.Register(ResetForTests);

    /// <summary>
    /// Read-only data shipped with the executable, unless configured: <c>&lt;base directory&gt;/Data</c>, or, for an
    /// executable inside an application bundle (<c>….app/Contents/MacOS</c>), the bundle's <c>Contents/Resources/Data</c>.
    /// </summary>
    public static string DataFolder
    {
        get { lock (gate) return dataOverride ?? DefaultDataFolder(AppContext.BaseDirectory); }
    }

    /// <summary>
    /// The data folder for an executable in <paramref name="baseDirectory"/>: <c>Data</c> beside it when that exists;
    /// otherwise, when the executable sits in a bundle's <c>Contents/MacOS</c>, <c>Contents/Resources/Data</c>, where a
    /// bundle keeps its resources; otherwise <c>Data</c> beside it (whose absence start-up then reports).
    /// </summary>
    internal static string DefaultDataFolder(string baseDirectory)
    {
        string dir = Path.TrimEndingDirectorySeparator(baseDirectory);
        string beside = Path.Combine(dir, "Data");
        if (Directory.Exists(beside)) return beside;
        var macOS = new DirectoryInfo(dir);
        if (macOS.Name == "MacOS" && macOS.Parent is { Name: "Contents" } contents)
        {
            string inBundle = Path.Combine(contents.FullName, "Resources", "Data");
            if (Directory.Exists(inBundle)) return inBundle;
        }
        return beside;
    }

    /// <summary>
    /// The per-user folder: <c>$XDG_DATA_HOME/Tessel</c> (or <c>~/.local/share/Tessel</c>) on Linux,
    /// <c>%LOCALAPPDATA%\Tessel</c> on Windows, <c>~/Library/Application Support/Tessel</c> on macOS, unless
    /// configured. Created on first use, readable by its owner only on Unix. A folder that cannot be created
    /// is logged once; the path is still returned and the first write there reports its own error.
    /// </summary>
    public static string UserFolder
    {
        get
        {
            string path;
            lock (gate)
            {
                path = userOverride ?? DefaultUserFolder();
                if (userFolderReady == path) return path;
                userFolderReady = path;
            }
            try { CreateOwnerOnlyFolder(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot create the user folder '{path}': {e.Message}");
            }
            return path;
        }
    }

    /// <summary>"Linux", "Windows" or "OSX"; an empty string on any other system.</summary>
    public static string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "OSX"
        : "";

    /// <summary>Points the data and user folders elsewhere; null keeps the system's default for that folder.</summary>
    public static void Configure(string? dataFolder, string? userFolder)
    {
        lock (gate)
        {
            dataOverride = dataFolder == null ? null : Path.GetFullPath(dataFolder);
            userOverride = userFolder == null ? null : Path.GetFullPath(userFolder);
            userFolderReady = null;
        }
    }

    /// <summary>The log file added by <see cref="EnableFileLog"/>, or null while there is none.</summary>
    public static FileLogSink? FileLog
    {
        get { lock (gate) return fileLog; }
    }

    /// <summary>
    /// Adds a <see cref="FileLogSink"/> writing to <c>&lt;UserFolder&gt;/logs/tessel.log</c> to <see cref="Log"/>.
    /// Calling it again returns the sink already added while the user folder is unchanged. Returns null (after
    /// logging why) when the log file cannot be opened; the game runs on without it.
    /// </summary>
    public static FileLogSink? EnableFileLog()
    {
        string path = Path.Combine(UserFolder, "logs", "tessel.log");
        lock (gate)
        {
            if (fileLog != null && fileLog.Path == path) return fileLog;
        }
        FileLogSink sink;
        try { sink = new FileLogSink(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot open the log file '{path}': {e.Message}");
            return null;
        }
        FileLogSink? previous;
        lock (gate) { previous = fileLog; fileLog = sink; }
        if (previous != null) { Log.RemoveSink(previous); previous.Dispose(); }
        Log.AddSink(sink);
        return sink;
    }

    /// <summary>Drops the folder overrides and the file log; tests only.</summary>
    public static void ResetForTests()
    {
        FileLogSink? sink;
        lock (gate)
        {
            dataOverride = null;
            userOverride = null;
            userFolderReady = null;
            sink = fileLog;
            fileLog = null;
        }
        if (sink != null) { Log.RemoveSink(sink); sink.Dispose(); }
    }

    /// <summary>Creates <paramref name="path"/> (and missing parents) with owner-only permissions on Unix.
    /// An existing folder is left as it is.</summary>
    internal static void CreateOwnerOnlyFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerOnlyFolder);
    }

    /// <summary>The operating system's per-user folder for the game, from the current environment.</summary>
    internal static string DefaultUserFolder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetEnvironmentVariable("LOCALAPPDATA") is { Length: > 0 } local
                ? local
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(home, "Library", "Application Support");
        }
        else
        {
            // XDG: a relative XDG_DATA_HOME is invalid and must be ignored.
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        }
        return Path.Combine(root, AppFolderName);
    }
}
