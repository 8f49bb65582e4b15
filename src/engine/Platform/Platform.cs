using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Where the game finds its files and what it runs on. <see cref="DataFolder"/> holds the read-only data
/// shipped with the executable (beside it, or in its application bundle); <see cref="UserFolder"/> is the
/// per-user folder (save file, logs), named by the operating system's convention. Tests and the scenario
/// runner point both elsewhere with <see cref="Configure"/>.
/// </summary>
public static partial class Platform
{
    /// <summary>Name of the game's folder inside the operating system's per-user data folder.</summary>
    public const string AppFolderName = "Tessel";

    const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    static readonly object gate = new();
    static string? dataOverride;
    static string? userOverride;
    static string? userFolderReady;
    static string? stateFolder;
    static FileLogSink? fileLog;
    static int foldersVersion;

    /// <summary>Changes whenever the folders are configured, so a cache of something found in them can tell it is stale.</summary>
    internal static int FoldersVersion => Volatile.Read(ref foldersVersion);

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
    /// <exception cref="UserFolderException">None is configured and the environment names no absolute per-user folder.</exception>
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

    /// <summary>
    /// The per-user folder for what the game keeps that is not progress (the log, the window's placement): on Linux
    /// <c>$XDG_STATE_HOME/Tessel</c> (or <c>~/.local/state/Tessel</c>), as the base-directory rules place state; elsewhere,
    /// and whenever the user folder is configured, the user folder itself. Created on first use like it.
    /// </summary>
    /// <exception cref="UserFolderException">None is configured and the environment names no absolute per-user folder.</exception>
    public static string StateFolder
    {
        get
        {
            string path;
            lock (gate)
            {
                if (userOverride != null || !OperatingSystem.IsLinux()) path = "";
                else path = stateFolder ??= DefaultUserFolder(Environment.GetEnvironmentVariable, UserDatabaseHome, Directory.Exists, state: true);
            }
            if (path.Length == 0) return UserFolder;
            try { CreateOwnerOnlyFolder(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot create the state folder '{path}': {e.Message}");
            }
            return path;
        }
    }

    /// <summary>
    /// Where a file of the state folder lives, after moving it there (once) from the user folder, where builds before the
    /// state folder kept it: a file left in the user folder while none is in the state folder is moved over; a link there
    /// is left as it is. A move that fails is logged and the file in the state folder is used from then on.
    /// </summary>
    public static string StateFile(string name)
    {
        string target = Path.Combine(StateFolder, name), old = Path.Combine(UserFolder, name);
        if (target == old || File.Exists(target) || RegularFile.NotAFile(old) is not null || !File.Exists(old)) return target;
        try
        {
            File.Move(old, target);
            Log.Info($"Moved '{old}' to the state folder: '{target}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not move '{old}' to '{target}': {e.Message}");
        }
        return target;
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
            stateFolder = null;
            foldersVersion++;
        }
    }

    /// <summary>The log file added by <see cref="EnableFileLog"/>, or null while there is none.</summary>
    public static FileLogSink? FileLog
    {
        get { lock (gate) return fileLog; }
    }

    /// <summary>
    /// Adds a <see cref="FileLogSink"/> writing to <c>&lt;StateFolder&gt;/logs/tessel.log</c> to <see cref="Log"/>.
    /// Calling it again returns the sink already added while the user folder is unchanged. Returns null (after
    /// logging why) when the log file cannot be opened; the game runs on without it.
    /// </summary>
    public static FileLogSink? EnableFileLog()
    {
        // One at a time: the boot worker opens it while the window opens, and a start refused there opens it too.
        lock (opening) return OpenFileLog();
    }

    static readonly object opening = new();

    static FileLogSink? OpenFileLog()
    {
        string path = Path.Combine(StateFolder, "logs", "tessel.log");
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
            stateFolder = null;
            foldersVersion++;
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
    /// <exception cref="UserFolderException">No absolute per-user folder can be found.</exception>
    internal static string DefaultUserFolder() =>
        DefaultUserFolder(Environment.GetEnvironmentVariable, UserDatabaseHome, Directory.Exists);

    /// <summary>
    /// The per-user folder from an environment: on Linux <c>$XDG_DATA_HOME/Tessel</c> when that is an absolute
    /// path (a relative one is ignored, as the base-directory rules say), else <c>&lt;home&gt;/.local/share/Tessel</c>
    /// (with <paramref name="state"/>: <c>$XDG_STATE_HOME/Tessel</c>, else <c>&lt;home&gt;/.local/state/Tessel</c>);
    /// on macOS <c>&lt;home&gt;/Library/Application Support/Tessel</c>. The home is <c>$HOME</c> when it names an
    /// existing folder by an absolute path, else the user's home in the user database. Never a path relative to
    /// the working folder: without an absolute home the game has no per-user folder.
    /// </summary>
    internal static string DefaultUserFolder(Func<string, string?> env, Func<string?> databaseHome, Func<string, bool> folderExists, bool state = false)
    {
        if (OperatingSystem.IsWindows())
        {
            string? local = env("LOCALAPPDATA") is { Length: > 0 } l && Path.IsPathFullyQualified(l)
                ? l
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(local))
                throw new UserFolderException("no per-user folder: LOCALAPPDATA is not set to an absolute path. Set it, or pass --user DIR.");
            return Path.Combine(local, AppFolderName);
        }
        string variable = state ? "XDG_STATE_HOME" : "XDG_DATA_HOME";
        if (!OperatingSystem.IsMacOS() && env(variable) is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);

        string? home = env("HOME");
        if (!(home is { Length: > 0 } && Path.IsPathRooted(home) && folderExists(home)))
        {
            string? fromDatabase = databaseHome();
            if (!(fromDatabase is { Length: > 0 } && Path.IsPathRooted(fromDatabase)))
                throw new UserFolderException(
                    "no per-user folder for the save and the log: HOME is " + Describe(home) + " and the user database gives " +
                    (fromDatabase is { Length: > 0 } ? "the relative home '" + fromDatabase + "'" : "no home") +
                    ". Set HOME" + (OperatingSystem.IsMacOS() ? "" : " or " + variable) + " to an absolute folder, or pass --user DIR.");
            home = fromDatabase;
        }
        return OperatingSystem.IsMacOS()
            ? Path.Combine(home, "Library", "Application Support", AppFolderName)
            : Path.Combine(home, ".local", state ? "state" : "share", AppFolderName);

        static string Describe(string? h) =>
            h is null ? "not set" : h.Length == 0 ? "empty" : !Path.IsPathRooted(h) ? "the relative path '" + h + "'" : "'" + h + "', which does not exist";
    }

    /// <summary>The current user's home folder in the user database, or null.</summary>
    internal static unsafe string? UserDatabaseHome()
    {
        try
        {
            uint uid = getuid();
            var buffer = new byte[16384];
            Passwd entry;
            fixed (byte* b = buffer)
            {
                if (SystemNative_GetPwUidR(uid, &entry, b, buffer.Length) != 0 || entry.HomeDirectory == IntPtr.Zero) return null;
                return Marshal.PtrToStringUTF8(entry.HomeDirectory);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }

    // The runtime's portable view of a user database entry.
    [StructLayout(LayoutKind.Sequential)]
    struct Passwd
    {
        public IntPtr Name, Password;
        public uint UserId, GroupId;
        public IntPtr UserInfo, HomeDirectory, Shell;
    }

    [LibraryImport("libc", EntryPoint = "getuid")]
    private static partial uint getuid();

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_GetPwUidR")]
    private static unsafe partial int SystemNative_GetPwUidR(uint uid, Passwd* entry, byte* buffer, int bufferLength);
}

/// <summary>No absolute per-user folder can be found; the message says why and how to give one.</summary>
public sealed class UserFolderException : Exception
{
    public UserFolderException(string message) : base(message) { }
}
