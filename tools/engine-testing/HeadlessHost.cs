namespace Engine.Testing;

/// <summary>
/// The real engine loop without a window, driven by a virtual clock on the calling thread. Used by tests
/// and the scenario runner. Disposing it stops the loop and resets process-wide state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;
    readonly bool ownsFolders;

    HeadlessHost(EngineLoop loop, MemoryLogSink sink, string root, bool ownsFolders)
    {
        Loop = loop;
        LogSink = sink;
        Root = root;
        this.ownsFolders = ownsFolders;
    }

    public EngineLoop Loop { get; }
    /// <summary>Every log line written while the host runs.</summary>
    public MemoryLogSink LogSink { get; }
    /// <summary>The test's folder (deleted on dispose when the host made it).</summary>
    public string Root { get; }

    /// <summary>Starts a loop on this thread. <paramref name="root"/> is a folder for the test's files; a new
    /// temporary one when null. The per-user folder (save file, log) is <c>root/user</c> unless
    /// <paramref name="userFolder"/> says otherwise, so a test never touches the player's real save;
    /// <paramref name="dataFolder"/> points the engine at a built data folder.</summary>
    public static HeadlessHost Start(string? root = null, bool quietStderr = true, string? dataFolder = null, string? userFolder = null)
    {
        if (EngineLoop.Current != null)
            throw new InvalidOperationException("Another engine loop is still running; dispose its host first (tests that boot the engine must not run in parallel).");
        bool owns = root == null;
        root ??= Directory.CreateTempSubdirectory("tessel-test-").FullName;
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        if (quietStderr) Log.StderrEnabled = false;
        Platform.Configure(dataFolder, userFolder ?? Path.Combine(root, "user"));
        var loop = EngineLoop.Create();
        return new HeadlessHost(loop, sink, root, owns);
    }

    public void Tick(float dt = FrameTime) => Loop.Tick(dt);

    public void RunFrames(int frames, float dt = FrameTime)
    {
        for (int i = 0; i < frames; i++) Loop.Tick(dt);
    }

    /// <summary>Advances game time by <paramref name="seconds"/> in frames of <paramref name="dt"/>.</summary>
    public void Advance(double seconds, float dt = FrameTime)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        RunFrames(Math.Max(frames, 0), dt);
    }

    /// <summary>Ticks until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 30, float dt = FrameTime)
    {
        double end = Loop.Time + maxSeconds;
        while (!condition())
        {
            if (Loop.Time >= end) throw new TimeoutException("Condition not met within " + maxSeconds + " s of game time.");
            Loop.Tick(dt);
        }
    }

    /// <summary>Ticks until the task completes and returns its result (rethrowing its error).</summary>
    public T Await<T>(Task<T> task, double maxSeconds = 30)
    {
        RunUntil(() => task.IsCompleted, maxSeconds);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, double maxSeconds = 30)
    {
        RunUntil(() => task.IsCompleted, maxSeconds);
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        try { Loop.Dispose(); }
        finally
        {
            ProcessReset.ResetAll();
            Log.RemoveSink(LogSink);
            Log.StderrEnabled = true;
            if (ownsFolders)
            {
                try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
