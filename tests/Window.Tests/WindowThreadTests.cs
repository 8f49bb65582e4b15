using Engine.Desktop;
using Engine.Rendering;
using Engine.Testing;

namespace Window.Tests;

[Collection("Window")]
public class WindowThreadTests
{
    /// <summary>Every window of the run opens and closes on the one window thread, however the runner schedules tests.</summary>
    [WindowFact]
    public async Task A_window_test_runs_on_the_window_thread_before_and_after_it_awaits()
    {
        Assert.Equal(WindowThread.ManagedThreadId, Environment.CurrentManagedThreadId);
        using (var host = HeadlessHost.Start())
        using (var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build }))
            window.Frame(host.Loop);
        await Task.Yield();
        Assert.Equal(WindowThread.ManagedThreadId, Environment.CurrentManagedThreadId);
    }
}
