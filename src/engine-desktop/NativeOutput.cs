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
    [DllImport("libc")] static extern int close(int fd);
    [DllImport("libc")] static extern int fflush(nint stream);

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
                Console.Out.Flush();
                Console.Error.Flush();
                fflush(0);
                int fd = (int)file.SafeFileHandle.DangerousGetHandle();
                int savedOut = dup(1), savedErr = dup(2);
                if (savedOut < 0 || savedErr < 0)
                {
                    if (savedOut >= 0) close(savedOut);
                    if (savedErr >= 0) close(savedErr);
                    action();
                    return "";
                }
                dup2(fd, 1);
                dup2(fd, 2);
                try { action(); }
                finally
                {
                    Console.Out.Flush();
                    Console.Error.Flush();
                    fflush(0);
                    dup2(savedOut, 1);
                    dup2(savedErr, 2);
                    close(savedOut);
                    close(savedErr);
                }
                file.Position = 0;
                using var reader = new StreamReader(file, leaveOpen: true);
                return reader.ReadToEnd();
            }
        }
    }
}
