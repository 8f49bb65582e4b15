using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>A test that opens the real window: skipped, with a message, when no display is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: window tests need one (run them under xvfb-run, as .ci/run does).";
    }
}

/// <summary>Window tests share the one window of the process and run one after another.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
