using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps what native libraries print off the terminal: while an action runs, the process's standard output and
/// error go to a temporary file, and what arrived there is handed back for the log file. The sound library prints
/// dozens of lines when it finds no device; the player sees the game's one line instead. Standard output and error
/// are shared by the whole process, so anything another thread prints meanwhile is captured too. Only on Linux and
/// macOS; elsewhere the action runs as it is.
/// </summary>
public static class NativeOutput
{
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int fflush(nint stream);

    const int EINTR = 4, EBUSY = 16;

    static readonly object gate = new();

    /// <summary>Runs <paramref name="action"/> with standard output and error captured; returns what was printed.</summary>
    public static string Capture(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) { action(); return ""; }
        lock (gate)
        {
            string path = Path.Combine(Path.GetTempPath(), "tessel-native-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + ".txt");
            FileStream file;
            try { file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { action(); return ""; }
            using (file)
            {
                FlushAll();
                int fd = (int)file.SafeFileHandle.DangerousGetHandle();
                int savedOut = dup(1), savedErr = dup(2);
                // Either output redirected alone would split what the action prints; then neither is.
                bool redirected = savedOut >= 0 && savedErr >= 0 && Redirect(fd, 1);
                if (redirected && !Redirect(fd, 2))
                {
                    Restore(savedOut, 1);
                    redirected = false;
                }
                if (!redirected)
                {
                    if (savedOut >= 0) Close(savedOut);
                    if (savedErr >= 0) Close(savedErr);
                    action();
                    return "";
                }
                try { action(); }
                finally
                {
                    FlushAll();
                    Restore(savedOut, 1);
                    Restore(savedErr, 2);
                    Close(savedOut);
                    Close(savedErr);
                }
                file.Position = 0;
                using var reader = new StreamReader(file, leaveOpen: true);
                return reader.ReadToEnd();
            }
        }
    }

    // A stream that cannot be flushed now keeps its bytes until it can: they land in the capture (and the log) or
    // on the terminal, which loses nothing the game needs, so a failed flush is not reported.
    static void FlushAll()
    {
        Console.Out.Flush();
        Console.Error.Flush();
        _ = fflush(0);
    }

    /// <summary>Points descriptor <paramref name="to"/> at <paramref name="from"/>'s file, again while the call is
    /// interrupted or races another thread's open (EINTR, EBUSY); false when it cannot be done.</summary>
    static bool Redirect(int from, int to)
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            if (dup2(from, to) >= 0) return true;
            if (Marshal.GetLastPInvokeError() is not (EINTR or EBUSY)) return false;
        }
        return false;
    }

    // An output left on the capture file would send everything printed after it into a deleted file: said on the
    // log file, which is the only place left that shows it.
    static void Restore(int saved, int to)
    {
        if (!Redirect(saved, to))
            Log.Warning($"The process's {(to == 1 ? "standard output" : "standard error")} could not be given back after a native library's output was captured (errno {Marshal.GetLastPInvokeError()}); what is printed to it is lost.");
    }

    // A duplicate descriptor that cannot be closed is one descriptor held until the process ends (on Linux the
    // descriptor is freed even when close reports an error).
    static void Close(int fd)
    {
        if (close(fd) != 0) Log.Warning($"A duplicated output descriptor ({fd}) could not be closed (errno {Marshal.GetLastPInvokeError()}).");
    }
}
