using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Window.Tests;

/// <summary>
/// The one thread every window test runs on. The window library must open, use and close its windows on one
/// thread; a test runner hands tests to whichever pool thread is free, and opening a window on a second thread
/// after the first one closed crashed the graphics driver now and then (in the texture upload of the new
/// window's start). Work posted here runs in order, with this thread's synchronization context installed, so an
/// awaiting test comes back to it.
/// </summary>
public static class WindowThread
{
    static readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = new();
    static readonly Context context = new();
    static readonly Thread thread = Start();

    public static int ManagedThreadId => thread.ManagedThreadId;

    static Thread Start()
    {
        var t = new Thread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(context);
            foreach (var (callback, state) in queue.GetConsumingEnumerable()) callback(state);
        }) { IsBackground = true, Name = "Window tests" };
        t.Start();
        return t;
    }

    /// <summary>Runs <paramref name="work"/> on the window thread and completes with it.</summary>
    public static Task<T> Run<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Add((_ =>
        {
            try
            {
                work().ContinueWith(t =>
                {
                    if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
                    else if (t.IsCanceled) done.TrySetCanceled();
                    else done.TrySetResult(t.Result);
                }, TaskScheduler.Default);
            }
            catch (Exception e) { done.TrySetException(e); }
        }, null));
        return done.Task;
    }

    sealed class Context : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => queue.Add((d, state));
        public override void Send(SendOrPostCallback d, object? state)
        {
            if (Environment.CurrentManagedThreadId == ManagedThreadId) { d(state); return; }
            using var finished = new ManualResetEventSlim();
            queue.Add((s => { try { d(s); } finally { finished.Set(); } }, state));
            finished.Wait();
        }
        public override SynchronizationContext CreateCopy() => this;
    }
}

/// <summary>Finds window tests as facts and runs each on the <see cref="WindowThread"/>.</summary>
public sealed class WindowTestCaseDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    readonly FactDiscoverer facts = new(diagnosticMessageSink);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        facts.Discover(discoveryOptions, testMethod, factAttribute).Select(c =>
        {
            if (c is XunitTestCase && c.SkipReason is null)
                return new WindowTestCase(diagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), c.TestMethod);
            // The runner names a skipped test's reason only at a higher verbosity; the missing display is said once
            // for all of them by the test framework.
            if (c.SkipReason is { } reason && reason != WindowFactAttribute.NoDisplayReason)
                diagnosticMessageSink.OnMessage(new DiagnosticMessage("skipped " + c.DisplayName + ": " + reason));
            return c;
        });
}

/// <summary>A fact that runs on the window thread.</summary>
public sealed class WindowTestCase : XunitTestCase
{
    [Obsolete("For the runner's deserialisation only.", true)]
    public WindowTestCase() { }

    public WindowTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method)
        : base(sink, display, options, method) { }

    public override Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments,
        ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
        WindowThread.Run(() => base.RunAsync(diagnosticMessageSink, messageBus, constructorArguments, aggregator, cancellationTokenSource));
}
