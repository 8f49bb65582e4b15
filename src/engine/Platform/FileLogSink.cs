using System.Text;

namespace Engine;

/// <summary>
/// Appends every log line, with a UTC timestamp and its level, to a file, written line by line (unbuffered) so a crash
/// loses nothing already logged. Past <see cref="MaxBytes"/> the file is renamed to <c>&lt;name&gt;.1&lt;ext&gt;</c>
/// (replacing the older one) and a new file is started. The folder is created owner-only on Unix, the file
/// readable and writable by its owner only; a link (or anything else that is not the log's own) in the folder's or
/// the file's name is set aside, never followed (<see cref="OwnFile"/>). A log never stops the game: a line that
/// cannot be written (a full disk) is dropped and counted (<see cref="Dropped"/>), said once on standard error, and
/// the next line tries again. Debug lines are not written.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;

    readonly object gate = new();
    FileStream? stream;
    bool disposed;
    long dropped;

    /// <summary>Opens the log file; tests put an opener here that stands for a disk that refuses writes.</summary>
    internal static Func<string, FileStreamOptions, FileStream> OpenStream = static (path, options) => new FileStream(path, options);

    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or folder may not be written.</exception>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        string dir = System.IO.Path.GetDirectoryName(Path)!;
        OwnFile.SetAsideIfNotAFolder(dir, "The log");
        Platform.CreateOwnerOnlyFolder(dir);
        stream = Open();
    }

    /// <summary>Lines that could not be written.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>The file that a rotation moves the full log to.</summary>
    public string RotatedPath =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!,
            System.IO.Path.GetFileNameWithoutExtension(Path) + ".1" + System.IO.Path.GetExtension(Path));

    /// <summary>Appends one line; never throws.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug) return;
        string tag = level switch { LogLevel.Error => "error", LogLevel.Warning => "warn", _ => "info" };
        byte[] line = Encoding.UTF8.GetBytes($"{DateTimeOffset.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{tag}] {Log.Printable(message)}\n");
        lock (gate)
        {
            if (disposed || stream == null) return;
            try
            {
                if (stream.Length > 0 && stream.Length + line.Length > MaxBytes) Rotate();
                if (stream == null) return;
                stream.Write(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (Interlocked.Increment(ref dropped) == 1)
                    Console.Error.WriteLine($"[error] The log file '{Path}' cannot be written ({e.Message}); log lines are dropped while it cannot. The game plays on.");
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            stream?.Dispose();
            stream = null;
        }
    }

    void Rotate()
    {
        stream!.Dispose();
        stream = null;
        try { File.Move(Path, RotatedPath, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] Cannot rotate the log file '{Path}': {e.Message}");
        }
        try { stream = Open(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logging must never stop the game: without a file the sink falls silent.
            Console.Error.WriteLine($"[error] Cannot reopen the log file '{Path}': {e.Message}");
        }
    }

    FileStream Open()
    {
        OwnFile.SetAsideIfNotAFile(Path, "The log");
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite | FileShare.Delete,
            // Unbuffered: each line is one write to the file, and a line that fails leaves nothing behind to fail again.
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return OpenStream(Path, options);
    }
}
