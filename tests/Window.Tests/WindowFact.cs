using System.Runtime.InteropServices;
using Xunit.Sdk;

namespace Window.Tests;

/// <summary>A test that opens the real window: skipped, with a message, when no display is available, or when
/// it needs a command-line tool (<see cref="Tool"/>: one that talks to the display) that is not installed.</summary>
[XunitTestCaseDiscoverer("Window.Tests.WindowTestCaseDiscoverer", "Window.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Why window tests cannot run here, or null when a display is available.</summary>
    public static string? NoDisplayReason =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "No display: window tests need one (run them under xvfb-run, as .ci/run does)."
            : null;

    string? tool;

    public WindowFactAttribute()
    {
        if (NoDisplayReason is { } reason) Skip = reason;
    }

    /// <summary>A program the test runs (found on PATH), e.g. "xdotool".</summary>
    public string? Tool
    {
        get => tool;
        set
        {
            tool = value;
            if (Skip is null && value is not null && Find(value) is null) Skip = "Needs " + value + " on PATH (.ci/run installs it).";
        }
    }

    /// <summary>The full path of <paramref name="program"/> on PATH, or null.</summary>
    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}

/// <summary>Window tests share the one window of the process and run one after another.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
