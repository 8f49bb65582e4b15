using Engine.Desktop;

namespace Window.Tests;

/// <summary>The pacer's waker: a wake the window system takes is sent every time; one it refuses retires the waker,
/// so later waits sleep in slices instead of waiting on an event that will not come. No display needed.</summary>
public sealed class FramePacerWakeTests
{
    sealed class CountingWaker(bool accepts) : IWindowWaker
    {
        public int Wakes;
        public bool Disposed;
        public bool Wake() { Interlocked.Increment(ref Wakes); return accepts; }
        public void Dispose() => Disposed = true;
    }

    [Theory]
    [InlineData(true, 3, false)]  // taken: every wake is sent, the waker is kept until the pacer goes
    [InlineData(false, 1, true)]  // refused: the first wake retires it
    public void A_refused_wake_retires_the_waker(bool accepts, int wakesSent, bool retired)
    {
        var waker = new CountingWaker(accepts);
        using var made = new ManualResetEventSlim();
        var pacer = new FramePacer(() => { made.Set(); return waker; });
        try
        {
            Assert.True(made.Wait(TimeSpan.FromSeconds(10)), "the waker thread did not make its waker");
            // The waker is installed under the pacer's gate just after it is made: wake until the first one reaches it.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Volatile.Read(ref waker.Wakes) == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) pacer.WakeNow();
            pacer.WakeNow();
            pacer.WakeNow();
            Assert.Equal(wakesSent, Volatile.Read(ref waker.Wakes));
            Assert.Equal(retired, waker.Disposed);
        }
        finally { pacer.Dispose(); }
        Assert.True(waker.Disposed);
    }
}
