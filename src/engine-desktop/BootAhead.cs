using Engine.Rendering;
using System.Runtime.ExceptionServices;

namespace Engine.Desktop;

/// <summary>
/// Boots the game on a worker thread while the window opens, so that the two overlap instead of following
/// each other: opening the window is mostly the graphics driver's own start, booting is reading bundles,
/// templates, pictures and tables. The worker creates the engine loop, runs the boot and the loop's first
/// frame (which is where a scene loaded by the boot starts), while a second worker decodes the pictures the
/// boot loads and a third opens the sound device, installed when the boot ends; none touches the window.
/// <see cref="Join"/> waits for it and hands the loop to the calling thread, the window's, which runs every
/// frame after. Nothing else may use the loop until then.
/// </summary>
public sealed class BootAhead : IDisposable
{
    readonly Action<EngineLoop> boot;
    readonly Action? first;
    readonly Action<EngineLoop>? prepare;
    readonly Thread worker;
    EngineLoop? loop;
    RaylibAudio? audio;
    ExceptionDispatchInfo? error;
    bool joined;

    BootAhead(Action<EngineLoop> boot, Action? first, Action<EngineLoop>? prepare)
    {
        this.boot = boot;
        this.first = first;
        this.prepare = prepare;
        // The stack of the process's main thread, for the same code that runs there later.
        worker = new Thread(Work, 8 * 1024 * 1024) { Name = "boot", IsBackground = true };
    }

    /// <summary>Starts <paramref name="boot"/> on the worker at once; it receives the new loop. <paramref name="first"/>
    /// runs on the worker before anything else, for set-up the window need not wait for; <paramref name="prepare"/>
    /// after the loop's first frame, for work the window's first frame would otherwise do (building a draw list
    /// rasterises the first screen's text, at the scale the window was planned for).</summary>
    public static BootAhead Start(Action<EngineLoop> boot, Action? first = null, Action<EngineLoop>? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(boot);
        var ahead = new BootAhead(boot, first, prepare);
        ahead.worker.Start();
        return ahead;
    }

    void Work()
    {
        // Pictures loaded by the boot are what the first frames draw: a second worker decodes them while the boot
        // goes on (the background alone takes about 18 ms), rather than after it or on first draw.
        using var booting = new ManualResetEventSlim();
        var decoder = new Thread(() => { do Texture2D.DecodePending(); while (!booting.Wait(1)); }, 1024 * 1024)
        { Name = "boot pictures", IsBackground = true };
        decoder.Start();
        // The sound device opens beside the boot too (the sound library tries its back ends one after another);
        // nothing plays before the boot ends, which waits for it.
        var sound = new Thread(() =>
        {
            audio = RaylibAudio.TryOpen();
            StartupTrace.Mark("sound open");
        }, 1024 * 1024) { Name = "boot sound", IsBackground = true };
        try
        {
            first?.Invoke();
            StartupTrace.Mark("log open");
            sound.Start();
            loop = EngineLoop.Create();
            boot(loop);
            StartupTrace.Mark("scene loaded");
            loop.Tick(1f / 60f);
            StartupTrace.Mark("first tick");
            prepare?.Invoke(loop);
            StartupTrace.Mark("first frame prepared");
            sound.Join();
            AudioDevice.Backend = audio;
        }
        catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
        finally
        {
            if (sound.IsAlive) sound.Join();
            booting.Set();
            decoder.Join();
            Texture2D.DecodePending();
            StartupTrace.Mark("pictures decoded");
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    /// <summary>Waits for the boot and hands its loop to the calling thread; rethrows what the boot threw.</summary>
    public EngineLoop Join()
    {
        Finish();
        error?.Throw();
        return loop!;
    }

    void Finish()
    {
        if (joined) return;
        worker.Join();
        joined = true;
        loop?.MoveToCurrentThread();
    }

    /// <summary>The sound device the worker opened (null when none could be), now owned by the caller.</summary>
    internal RaylibAudio? TakeAudio()
    {
        Finish();
        var taken = audio;
        audio = null;
        return taken;
    }

    /// <summary>Waits for the boot if it still runs, then stops the loop and closes a sound device nobody took.</summary>
    public void Dispose()
    {
        Finish();
        loop?.Dispose();
        loop = null;
        if (audio != null)
        {
            if (ReferenceEquals(AudioDevice.Backend, audio)) AudioDevice.Backend = null;
            audio.Dispose();
            audio = null;
        }
    }
}
