using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The native Raylib library's log lines (its warnings and errors) go to the game's log file instead of the terminal
/// (to standard error, marked as the game's own lines are, while no log file is open), and a window that the window library fails to open ends the start with its reason. Raylib goes on after such a
/// failure as if it had a window and crashes in its first graphics call (no OpenGL 3.3 from the driver, a context
/// the display refuses), so the failure is caught where it is reported: inside <see cref="Opening"/> the process
/// exits there, with code 1, after the reason was handed on.
/// </summary>
internal static unsafe class RaylibLog
{
    const string WindowErrorPrefix = "GLFW: Error";
    static bool installed;
    static Action<string>? failed;
    static string? lastWindowError;
    static bool retrying;
    static string? failedFirst;
    [ThreadStatic] static List<(LogLevel Level, string Line)>? kept;

    /// <summary>Routes Raylib's log to this class (once per process).</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>Runs <paramref name="open"/> (the window's opening); when the window library reports that it could not
    /// make the window, <paramref name="onFailure"/> receives the reason and the process exits with code 1. With
    /// <paramref name="retry"/>, a first failure is only logged and <paramref name="retry"/> opens the window once more
    /// (at the default size, for a window that a saved placement made impossible); its failure ends the start.</summary>
    public static void Opening(Action open, Action<string> onFailure, Action? retry = null)
    {
        Install();
        lastWindowError = null;
        failedFirst = null;
        failed = onFailure;
        retrying = retry is not null;
        try
        {
            open();
            if (failedFirst is { } reason && retry is not null)
            {
                Log.Warning("The window did not open at its saved place and size (" + reason + "); opening it at the default one.");
                retrying = false;
                lastWindowError = null;
                retry();
            }
        }
        finally { failed = null; retrying = false; failedFirst = null; }
    }

    /// <summary>Runs <paramref name="action"/> with the lines Raylib reports on this thread kept back, and returns
    /// them; <see cref="Write"/> logs them later, or the caller says what they meant in a line of its own.</summary>
    public static List<(LogLevel Level, string Line)> Keeping(Action action)
    {
        Install();
        var previous = kept;
        var mine = new List<(LogLevel, string)>();
        kept = mine;
        try { action(); }
        finally { kept = previous; }
        return mine;
    }

    /// <summary>Logs a Raylib line: to the log file, or to standard error while no log file is open.</summary>
    public static void Write(LogLevel level, string line)
    {
        if (Platform.FileLog is { } file) file.Write(level, "raylib: " + line);
        else Console.Error.WriteLine((level == LogLevel.Error ? "[error]" : "[warn]") + " raylib: " + line);
    }

    // The window library's error codes after which it has no window or no OpenGL context: not initialised, no OpenGL
    // API, no such OpenGL version, no such pixel format, no context, no platform (display).
    static readonly int[] FatalCodes = { 0x10001, 0x10006, 0x10007, 0x10009, 0x1000A, 0x1000E };

    /// <summary>Whether a Raylib log line says the window, or the window library, could not be started: the window
    /// library's errors that leave no window or context, and Raylib's own reports of a failed start.</summary>
    internal static bool IsWindowFailure(string line)
    {
        string prefix = WindowErrorPrefix + ": ";
        if (line.StartsWith(prefix, StringComparison.Ordinal))
        {
            int end = line.IndexOf(' ', prefix.Length);
            return int.TryParse(end > 0 ? line[prefix.Length..end] : line[prefix.Length..], out int code) && FatalCodes.Contains(code);
        }
        return line.Contains("Failed to initialize Window", StringComparison.Ordinal)
               || line.Contains("Failed to initialize GLFW", StringComparison.Ordinal)
               || line.Contains("Failed to initialize Platform", StringComparison.Ordinal);
    }

    /// <summary>The reason given for a failed opening: the window library's last error, else the failure itself.</summary>
    internal static string Reason(string failure, string? windowError)
    {
        string prefix = WindowErrorPrefix + ": ";
        string why = windowError ?? failure;
        // "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig" → the description.
        int at = why.IndexOf("Description: ", StringComparison.Ordinal);
        if (why.StartsWith(prefix, StringComparison.Ordinal) && at >= 0) why = why[(at + "Description: ".Length)..];
        return "the window could not be opened (" + why.Trim() + "); the graphics driver must offer OpenGL 3.3";
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnLine(int level, sbyte* format, sbyte* args)
    {
        // Nothing may be thrown back into the native library.
        try
        {
            string line = Format(format, args);
            if (line.StartsWith(WindowErrorPrefix, StringComparison.Ordinal)) lastWindowError = line;
            var logLevel = level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning;
            if (kept is { } keep) { keep.Add((logLevel, line)); return; }
            Write(logLevel, line);
            if (failed is { } onFailure && IsWindowFailure(line))
            {
                // Raylib returns from a failed opening without touching OpenGL: a second opening may follow.
                if (retrying) { failedFirst ??= Reason(line, lastWindowError); return; }
                onFailure(Reason(line, lastWindowError));
                Environment.Exit(1);
            }
        }
        catch (Exception) { }
    }

    // The line as the C library formats it (the arguments come as the caller's va_list); the bare format when the
    // C library's formatter cannot be reached, so that no line is lost.
    static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        try
        {
            buffer[size - 1] = 0;
            int n = OperatingSystem.IsWindows() ? WinFormat(buffer, size - 1, format, args) : UnixFormat(buffer, size, format, args);
            // A longer line is cut (Windows' formatter then answers -1 and leaves the last byte to us).
            if (n >= 0 || OperatingSystem.IsWindows()) return Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "_vsnprintf")]
    static extern int WinFormat(byte* buffer, nuint count, sbyte* format, sbyte* args);
}
