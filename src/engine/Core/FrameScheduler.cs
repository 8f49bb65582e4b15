using Engine.Input;
using Engine.Rendering;

namespace Engine;

/// <summary>The window side of a <see cref="FrameScheduler"/>: its clock, its event queue and its screen.</summary>
public interface IFrameHost
{
    /// <summary>Seconds on a monotonic wall clock.</summary>
    double Now { get; }
    /// <summary>Sleeps until <see cref="Now"/> reaches <paramref name="time"/>; returns at once when it has.</summary>
    void SleepUntil(double time);
    /// <summary>Takes in the events that arrived (input into the input queues, the window's state) without waiting.</summary>
    void PollEvents();
    /// <summary>Waits until an event arrives or <see cref="Now"/> reaches <paramref name="until"/> (null: no limit),
    /// then takes in events as <see cref="PollEvents"/> does.</summary>
    void WaitForEvents(double? until);
    /// <summary>Minimised or hidden: nothing is drawn.</summary>
    bool Hidden { get; }
    /// <summary>True while the host itself needs frames (sound voices to follow).</summary>
    bool NeedsFrames { get; }
    /// <summary>Changes whenever what the window showed must be drawn anew: a new size or scale, shown again.</summary>
    int SurfaceVersion { get; }
    /// <summary>Draws <paramref name="list"/> and presents it. <paramref name="changed"/> is the canvas area that
    /// differs from the frame presented before (empty: nothing), or null when the whole frame must be drawn.</summary>
    void Present(DrawList list, Rect? changed);
}

/// <summary>
/// Decides, frame by frame, when a windowed loop ticks, draws and presents. Frames never come faster than the
/// display refreshes (<see cref="Period"/>), whatever the driver's vsync does. A frame is ticked when input
/// arrived or a timed wait fell due, and presented only when the window needs a fresh picture (shown again,
/// resized, exposed) or its draw list differs from the one on screen: input that changes nothing on screen (the
/// pointer moving over a still page) presents nothing. While no input is pending, nothing animates
/// (<see cref="EngineLoop.HasWorkNextFrame"/>, <see cref="IFrameHost.NeedsFrames"/>) and the last frame drew
/// nothing new, the scheduler does not tick at all: it waits for the next event or the next timed wait,
/// whichever comes first. A hidden window is neither ticked nor drawn; it only waits for events.
/// Game time follows the wall clock: a sleep the scheduler chose counts in full, so a wait of 0.5 s completes
/// 0.5 s later; beyond that a frame counts at most <see cref="MaxFrameTime"/> (a stall is not replayed).
/// </summary>
public sealed class FrameScheduler
{
    /// <summary>The longest frame game time counts, after a stall or time spent hidden.</summary>
    public const float MaxFrameTime = 0.1f;

    readonly EngineLoop loop;
    readonly IFrameHost host;
    readonly Action<EngineLoop, DrawList> build;
    readonly DrawList list;
    readonly PresentedFrame shown = new();
    double slot, lastTick;
    double allowance = MaxFrameTime;
    bool started, busy = true;
    int shownSurface;

    /// <param name="refreshRate">The display's refresh rate in hertz; 60 when unknown (0 or less).</param>
    public FrameScheduler(EngineLoop loop, IFrameHost host, Action<EngineLoop, DrawList> build, DrawList list, double refreshRate)
    {
        this.loop = loop;
        this.host = host;
        this.build = build;
        this.list = list;
        Period = 1.0 / (refreshRate > 0 ? refreshRate : 60);
    }

    /// <summary>The shortest time between two frames, in seconds.</summary>
    public double Period { get; }
    /// <summary>When set, every frame advances game time by exactly this much (scripted runs); the scheduler then
    /// never waits for events, as game time would not follow the time waited.</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Draws and presents every frame it ticks and never stops ticking (runs that count frames).</summary>
    public bool PresentEveryFrame { get; init; }
    /// <summary>Frames ticked so far.</summary>
    public long Ticks { get; private set; }
    /// <summary>Frames presented so far.</summary>
    public long Presented { get; private set; }

    /// <summary>
    /// One round: waits as the last frame asked (the next frame slot, or the next event or timed wait; never
    /// past <paramref name="wakeBy"/>), takes in events, then, unless the window is hidden, ticks the loop and
    /// presents when the picture changed.
    /// </summary>
    public void Step(double? wakeBy = null)
    {
        if (host.Hidden)
        {
            allowance = MaxFrameTime;
            host.WaitForEvents(wakeBy);
            if (host.Hidden) return;
        }
        else if (started && !busy)
        {
            double? deadline = Deadline();
            // The sleep until a wait falls due counts as game time, so the wait completes when woken.
            allowance = deadline is double d ? Math.Max(d - lastTick, 0) + MaxFrameTime : MaxFrameTime;
            host.WaitForEvents(Earliest(deadline, wakeBy));
        }
        if (started) Pace();
        host.PollEvents();
        if (host.Hidden) return;
        Frame();
    }

    void Frame()
    {
        double now = host.Now;
        float dt;
        if (FixedFrameTime is float fixedDt) dt = fixedDt;
        else if (!started) dt = 1f / 60f;
        else
        {
            double elapsed = Math.Min(now - lastTick, allowance);
            // Rounded up, so a frame that ends at a wait's due time reaches it.
            dt = (float)elapsed;
            if (dt < elapsed) dt = MathF.BitIncrement(dt);
        }
        allowance = MaxFrameTime;
        lastTick = now;
        if (!started) slot = now;

        bool input = InputQueues.AnyPending;
        loop.Tick(dt);
        Ticks++;

        list.Clear();
        build(loop, list);
        if (!started) StartupTrace.Mark("first draw list");
        int surface = host.SurfaceVersion;
        bool draw = !started || PresentEveryFrame || surface != shownSurface || !shown.Matches(list);
        started = true;
        if (draw)
        {
            host.Present(list, surface != shownSurface ? null : shown.Damage(list));
            shown.Record(list);
            shownSurface = surface;
            Presented++;
        }
        // Events taken in while presenting (input, a resize) ask for the next frame too; so does the frame after input,
        // where what a handler started (a frame wait, a posted continuation) shows.
        busy = draw || input || PresentEveryFrame || FixedFrameTime is not null || InputQueues.AnyPending || loop.HasWorkNextFrame || host.NeedsFrames
               || host.SurfaceVersion != shownSurface;
    }

    /// <summary>Sleeps until the next frame slot. Slots follow each other by one period; after a pause longer
    /// than a frame (waiting, a stall) the next slot is now, rather than a burst of frames catching up.</summary>
    void Pace()
    {
        double now = host.Now;
        double next = slot + Period;
        if (next < now - Period) next = now;
        slot = next;
        if (now < slot) host.SleepUntil(slot);
    }

    /// <summary>The wall time at which the next timed wait falls due, or null.</summary>
    double? Deadline() =>
        loop.NextWaitDue is double due ? lastTick + Math.Max(0, due - loop.Time) : null;

    static double? Earliest(double? a, double? b) => a is null ? b : b is null ? a : Math.Min(a.Value, b.Value);
}
