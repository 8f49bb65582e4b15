using System.Text;

namespace Engine;

/// <summary>
/// Appends every log line, with a UTC timestamp and its level, to a file, flushed line by line so a crash
/// loses nothing already logged. Past <see cref="MaxBytes"/> the file is renamed to <c>&lt;name&gt;.1&lt;ext&gt;</c>
/// (replacing the older one) and a new file is started. The folder is created owner-only on Unix, the file
/// readable and writable by its owner only.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;

    readonly object gate = new();
    FileStream? stream;
    bool disposed;

    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or folder may not be written.</exception>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        string dir = System.IO.Path.GetDirectoryName(Path)!;
        Platform.CreateOwnerOnlyFolder(dir);
        stream = Open();
    }

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>The file that a rotation moves the full log to.</summary>
    public string RotatedPath =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!,
            System.IO.Path.GetFileNameWithoutExtension(Path) + ".1" + System.IO.Path.GetExtension(Path));

    public void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Error => "error", LogLevel.Warning => "warn", _ => "info" };
        byte[] line = Encoding.UTF8.GetBytes($"{DateTimeOffset.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{tag}] {message}\n");
        lock (gate)
        {
            if (disposed || stream == null) return;
            if (stream.Length > 0 && stream.Length + line.Length > MaxBytes) Rotate();
            if (stream == null) return;
            stream.Write(line);
            stream.Flush();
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
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite | FileShare.Delete,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(Path, options);
    }
}
