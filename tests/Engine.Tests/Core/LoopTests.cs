/*
 * Pins down the order of work inside a frame, when waits and posted work resume, how fixed steps
 * add up, and how components, scenes and the loop's thread behave. Each test starts its own
 * HeadlessHost and moves game time only by calling Tick, RunFrames or Await, so results do not
 * depend on the wall clock. Small components and loop systems write to a trace as the loop calls
 * them, and the tests compare that trace with the expected order.
 */
using Engine.Testing;

namespace Engine.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these need because they share
/// static state such as EngineLoop.Current and Node.FindActive.
/// </summary>
[Collection("Engine")]
public class LoopTests
{
    /// <summary>
    /// Writes its phase's name when the loop reaches that phase; one instance per phase turns the
    /// trace into a record of the frame.
    /// </summary>
    sealed class Recorder : ILoopSystem
    {
        public Recorder(LoopPhase phase, List<string> trace) { Phase = phase; Trace = trace; }
        public LoopPhase Phase { get; }
        public int Order => 0;
        public List<string> Trace { get; }
        public void Run(EngineLoop loop) => Trace.Add(Phase.ToString());
    }

    sealed class Updater : Component
    {
        /// <summary>
        /// Nullable because it can only be set after AddComponent returns; that is early enough, as
        /// Start waits for the next tick.
        /// </summary>
        public List<string>? Trace;
        protected override void Start() => Trace?.Add("Start");
        protected override void Update() => Trace?.Add("Update");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        using var host = HeadlessHost.Start();
        var trace = new List<string>();
        foreach (var phase in Enum.GetValues<LoopPhase>()) host.Loop.AddSystem(new Recorder(phase, trace));
        new Node("n").AddComponent<Updater>().Trace = trace;
        // Runs at once as far as its await, so the wait is already registered when the frame
        // begins.
        _ = Continue(trace);

        host.Tick(0.02f); // one fixed step exactly

        // One "Update" comes from the component and one from the phase's recorder. "Continuation"
        // is the awaiting method resuming, ahead of the recorder for "Continuations". A phase
        // added to LoopPhase gets a recorder too and must be added here.
        Assert.Equal(new[] { "Input", "Start", "Update", "Update", "Continuation", "Continuations", "Tweens", "Layout", "Fixed", "EndOfFrame" }, trace);
    }

    static async Task Continue(List<string> trace)
    {
        await Wait.NextFrame();
        trace.Add("Continuation");
    }

    sealed class StartWaiter : Component
    {
        /// <summary>
        /// Stays -1 until the wait resumes, a value no frame count matches.
        /// </summary>
        public long ResumedIn = -1;
        protected override void Start() => _ = Resume();
        async Task Resume() { await Wait.NextFrame(); ResumedIn = EngineLoop.Current!.FrameCount; }
    }

    [Fact]
    public void A_next_frame_wait_from_a_start_completes_in_that_frame_after_the_updates()
    {
        using var host = HeadlessHost.Start();
        var waiter = new Node("n").AddComponent<StartWaiter>();
        host.Tick(1 / 60f);
        // FrameCount still names the frame just run once Tick has returned, so equality means the
        // wait did not slip into a second frame.
        Assert.Equal(host.Loop.FrameCount, waiter.ResumedIn);
    }

    [Fact]
    public void Waits_complete_by_game_time_and_continue_on_the_loop_thread()
    {
        using var host = HeadlessHost.Start();
        var log = new List<(string What, double At, int Thread)>();
        async Task Run()
        {
            await Wait.Seconds(0.5);
            log.Add(("seconds", host.Loop.Time, Environment.CurrentManagedThreadId));
            await Wait.FixedStep();
            log.Add(("fixed", host.Loop.Time, Environment.CurrentManagedThreadId));
            await Wait.EndOfFrame();
            log.Add(("end", host.Loop.Time, Environment.CurrentManagedThreadId));
        }
        // Kept rather than awaited: the wait needs frames, and this same thread has to run them.
        var task = Run();
        host.RunFrames(29, 1 / 60f);
        Assert.Empty(log); // 29/60 s < 0.5 s
        host.Tick(1 / 60f);
        // The wait completes in the continuation phase; the fixed step and the end of frame follow in the same frame.
        Assert.True(task.IsCompletedSuccessfully);
        int main = Environment.CurrentManagedThreadId;
        Assert.All(log, e => Assert.Equal(main, e.Thread));
        Assert.Equal(new[] { "seconds", "fixed", "end" }, log.Select(e => e.What));
        Assert.True(log[0].At >= 0.5 - 1e-9);
    }

    [Fact]
    public void A_zero_wait_completes_synchronously()
    {
        using var host = HeadlessHost.Start();
        // The task is already complete without a tick, so awaiting it does not yield and the code
        // after it runs on inline.
        Assert.True(Wait.Seconds(0).IsCompletedSuccessfully);
    }

    [Fact]
    public void Posted_work_keeps_order_never_runs_inline_and_reposts_go_to_the_next_frame()
    {
        using var host = HeadlessHost.Start();
        var order = new List<int>();
        var ctx = host.Loop.Context;
        // The inner post happens while the queue is being run. It must wait for the next tick, or
        // work that keeps reposting itself would never let the frame end.
        ctx.Post(_ => { order.Add(1); ctx.Post(_ => order.Add(3), null); }, null);
        ctx.Post(_ => order.Add(2), null);
        Assert.Empty(order);
        host.Tick();
        Assert.Equal(new[] { 1, 2 }, order);
        host.Tick();
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Fact]
    public void An_awaited_error_reaches_the_awaiting_code_and_a_posted_error_is_kept()
    {
        using var host = HeadlessHost.Start();
        // Throws only after resuming in a later frame, so the error has to travel through the task
        // and not straight up the call stack.
        async Task Fails() { await Wait.NextFrame(); throw new InvalidOperationException("boom"); }
        async Task<string> Catches() { try { await Fails(); return "no"; } catch (InvalidOperationException e) { return e.Message; } }
        var t = Catches();
        Assert.Equal("boom", host.Await(t));

        // Posted work has no task to carry its error, so the context stores and logs it, and Tick
        // itself does not throw.
        host.Loop.Context.Post(_ => throw new FormatException("posted"), null);
        host.Tick();
        // Exactly one error is kept: "boom" was caught by the code awaiting it and does not count
        // as unhandled.
        Assert.IsType<FormatException>(Assert.Single(host.Loop.Context.TakeUnhandledErrors()));
        Assert.Contains(host.LogSink.Errors, e => e.Contains("posted"));
    }

    [Fact]
    public void Fixed_steps_accumulate_from_frame_time()
    {
        using var host = HeadlessHost.Start();
        // The remainder carries over between frames: the first 0.015 s runs no step, the second
        // makes 0.03 s and runs one, leaving 0.01 s.
        host.RunFrames(10, 0.015f); // 0.15 s → 7 steps of 0.02 s
        Assert.Equal(7, host.Loop.FixedStepCount);
    }

    /// <summary>
    /// Ten steps cover 0.2 s. A 0.5 s frame would otherwise need 25 steps and a 30 s frame 1500.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5)]     // under the cap: the frame's steps run
    [InlineData(0.5f, 10)]    // a stall: at most ten steps, the rest dropped
    [InlineData(30f, 10)]
    public void The_catch_up_after_a_long_frame_is_capped_at_ten_steps_and_the_rest_is_dropped(float stall, int steps)
    {
        using var host = HeadlessHost.Start();
        host.Tick(stall);
        // The accumulator works in float: the last step of a capped frame may be a rounding short and run next frame.
        Assert.InRange(host.Loop.FixedStepCount, steps - 1, steps);
        long after = host.Loop.FixedStepCount;
        // No backlog: ten ordinary frames of one step each run ten or eleven steps, not the stall's hundreds.
        host.RunFrames(10, 0.02f);
        // The eleventh step allows for the one that rounding may have held back from the stalled
        // frame.
        Assert.InRange(host.Loop.FixedStepCount - after, 10, 11);
    }

    sealed class Lifecycle : Component
    {
        /// <summary>
        /// Belongs to the C# object, so it can still be read after the component has been
        /// destroyed.
        /// </summary>
        public readonly List<string> Trace = new();
        protected override void Awake() => Trace.Add("Awake");
        protected override void OnEnable() => Trace.Add("OnEnable");
        protected override void Start() => Trace.Add("Start");
        protected override void OnDisable() => Trace.Add("OnDisable");
        protected override void OnDestroy() => Trace.Add("OnDestroy");
        public override void OnApplicationPause(bool paused) => Trace.Add("Pause:" + paused);
        public override void OnApplicationQuit() => Trace.Add("Quit");
    }

    [Fact]
    public void Component_lifecycle_follows_activity_and_destruction_waits_for_the_end_of_frame()
    {
        using var host = HeadlessHost.Start();
        var parent = new Node("parent");
        var child = new Node("child", parent, active: true);
        // Has to come before AddComponent: the child is active itself, and only its inactive
        // parent holds back Awake and OnEnable.
        parent.SetActive(false);
        var c = child.AddComponent<Lifecycle>();
        Assert.Empty(c.Trace); // not active in hierarchy: nothing runs yet

        parent.SetActive(true);
        // Both run inside SetActive, before any tick; Start comes with the next frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, c.Trace);
        host.Tick();
        Assert.Equal("Start", c.Trace[^1]);

        host.Loop.NotifyPause(true);
        host.Loop.NotifyQuit();
        Assert.Equal(new[] { "Pause:True", "Quit" }, c.Trace.TakeLast(2));

        Node keep = child;
        Node.Destroy(parent);
        Assert.False(keep == null); // still there until the end of the frame
        Assert.True(parent.IsDestroying);
        host.Tick();
        // The variables still hold their objects; the engine's == reports a destroyed one as null.
        // Assert.Null would look at the bare reference and fail.
        Assert.True(keep == null);
        Assert.True(c == null);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, c!.Trace.TakeLast(2));
        Assert.Null(Node.FindActive("child"));
    }

    [Fact]
    public void Scene_load_replaces_roots_but_keeps_marked_nodes()
    {
        using var host = HeadlessHost.Start();
        host.Loop.Scenes.Define("A", s => _ = new Node("a-root"));
        host.Loop.Scenes.Define("B", s => _ = new Node("b-root"));
        host.Loop.Scenes.LoadScene("A");
        var kept = new Node("kept");
        // Must be set before the next load, which destroys the roots that are not marked.
        kept.KeepAcrossScenes = true;
        var aRoot = Node.FindActive("a-root");

        var load = host.Loop.Scenes.LoadSceneAsync("B");
        Assert.False(load.IsCompleted); // completes in a later frame
        // Runs frames until the load is done; blocking on the task would hang, because this thread
        // is the one that ticks.
        host.Await(load);

        Assert.Equal("B", host.Loop.Scenes.ActiveSceneName);
        Assert.True(aRoot == null);
        Assert.NotNull(Node.FindActive("b-root"));
        Assert.NotNull(Node.FindActive("kept"));
        Assert.Throws<InvalidOperationException>(() => host.Loop.Scenes.LoadScene("Nope"));
    }

    /// <summary>
    /// The worker starts the loop, leaves one timed wait and one posted callback pending, and ends.
    /// The test thread then takes the loop over and finishes both.
    /// </summary>
    [Fact]
    public void A_loop_started_on_a_worker_carries_its_waits_and_posted_work_to_the_thread_it_moves_to()
    {
        HeadlessHost? host = null;
        var threads = new List<(string What, int Thread)>();
        Task? running = null;
        async Task Boot()
        {
            threads.Add(("boot", Environment.CurrentManagedThreadId));
            await Wait.Seconds(0.05);
            threads.Add(("seconds", Environment.CurrentManagedThreadId));
        }
        var worker = new Thread(() =>
        {
            host = HeadlessHost.Start();
            running = Boot();
            host.Tick();
            // Posted after the worker's only tick, so it is still queued when the thread ends.
            SynchronizationContext.Current!.Post(_ => threads.Add(("posted", Environment.CurrentManagedThreadId)), null);
        });
        worker.Start();
        // After the join nothing else touches the host or the list, so neither needs a lock.
        worker.Join();
        try
        {
            int main = Environment.CurrentManagedThreadId;
            Assert.False(host!.Loop.IsMainThread);
            // The loop still belongs to the finished worker, and ticking it from another thread is
            // refused until it is moved.
            Assert.Throws<InvalidOperationException>(() => host.Tick());

            host.Loop.MoveToCurrentThread();
            Assert.True(host.Loop.IsMainThread);
            Assert.Same(host.Loop.Context, SynchronizationContext.Current);
            host.Await(running!);
            // "posted" comes first because it runs in the next tick, while the 0.05 s wait still
            // needs more game time.
            Assert.Equal(new[] { "boot", "posted", "seconds" }, threads.Select(t => t.What));
            Assert.NotEqual(main, threads[0].Thread);
            // What the worker left queued or waiting runs on the thread the loop moved to.
            Assert.All(threads.Skip(1), t => Assert.Equal(main, t.Thread));
        }
        finally { host?.Dispose(); }
    }
}
