namespace Engine.Tests.Platform;

/// <summary>A temporary folder and a capturing log sink for one test; both go away on dispose.</summary>
public sealed class TestFolder : IDisposable
{
    public TestFolder()
    {
        Root = Directory.CreateTempSubdirectory("tessel-platform-").FullName;
        Log.AddSink(LogSink);
    }

    public string Root { get; }
    public MemoryLogSink LogSink { get; } = new();

    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>Log lines of <paramref name="level"/> that mention <paramref name="fragment"/> (other tests log too).</summary>
    public IEnumerable<string> Lines(LogLevel level, string fragment) =>
        LogSink.Lines.Where(l => l.Level == level && l.Message.Contains(fragment)).Select(l => l.Message);

    /// <summary>The Unix mode of a file or folder (Unix tests only).</summary>
    public static UnixFileMode ModeOf(string path) =>
        OperatingSystem.IsWindows() ? throw new PlatformNotSupportedException() : File.GetUnixFileMode(path);

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A fact that runs only on Unix (file modes, libc); skipped with a reason elsewhere.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes only";
    }
}

/// <summary>A theory that runs only on Unix (pipes, devices, links); skipped with a reason elsewhere.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix pipes, devices and links only";
    }
}

/// <summary>A fact that runs only on Linux (XDG folder convention).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux folder convention only";
    }
}

/// <summary>A theory that runs only on Linux (XDG folder convention).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux folder convention only";
    }
}
