using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Window.Tests.NoDisplayNotice", "Window.Tests")]

namespace Window.Tests;

/// <summary>The test framework of the window tests, which says once, before they run, why they are skipped when
/// there is no display (the runner shows a skipped test's reason only at a higher verbosity).</summary>
public sealed class NoDisplayNotice : XunitTestFramework
{
    public NoDisplayNotice(IMessageSink messageSink) : base(messageSink)
    {
        if (VirtualScreen.ForTheProcess() is { } display)
            messageSink.OnMessage(new DiagnosticMessage("window tests run on a virtual screen of their own (Xvfb " + display + "; "
                + VirtualScreen.UseCurrentDisplayVariable + "=1 runs them on the current display)"));
        if (WindowFactAttribute.NoDisplayReason is { } reason)
            messageSink.OnMessage(new DiagnosticMessage("window tests skipped: " + reason));
    }
}
