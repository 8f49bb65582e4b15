using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>A test that opens the real window: skipped, with a message, when no display is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Why window tests cannot run here, or null when a display is available.</summary>
    public static string? NoDisplayReason =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "No display: window tests need one (run them under xvfb-run, as .ci/run does)."
            : null;

    public WindowFactAttribute()
    {
        if (NoDisplayReason is { } reason) Skip = reason;
    }
}

/// <summary>Window tests share the one window of the process and run one after another.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
