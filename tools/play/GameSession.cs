using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Testing;
using Engine.UI;
using Varn;
using Varn.Handler;

namespace Tessel.Play;

/// <summary>
/// The real game booted on a headless engine loop from a built data folder, with its save file in a given
/// folder and the scripted advertising stand-in in place of the native component. Frames go through an
/// <see cref="IFrameDriver"/> (headless or the window). One session runs per process at a time.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>Game time the start sequence may take before booting counts as failed.</summary>
    public const double BootTimeoutSeconds = 10;

    readonly IFrameDriver frames;
    readonly List<string> errorsBefore = new();
    bool quit;

    GameSession(string dataDir, string saveDir, IFrameDriver frames)
    {
        DataDir = dataDir;
        SaveDir = saveDir;
        this.frames = frames;
    }

    public string DataDir { get; }
    /// <summary>The per-user folder of the game: its save file lives here.</summary>
    public string SaveDir { get; }
    public string SaveFile => Path.Combine(SaveDir, Engine.Storage.SaveStore.DefaultFileName);
    public HeadlessHost Host { get; private set; } = null!;
    public EngineLoop Loop => Host.Loop;
    public ScriptedAds Ads { get; private set; } = null!;
    public IFrameDriver Frames => frames;
    /// <summary>True after <see cref="Quit"/> until the next <see cref="Restart"/>.</summary>
    public bool HasQuit => quit;
    /// <summary>The time zone the game counts its days in at every start: UTC unless set, so a run's days are the same on
    /// every machine.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Utc;
    /// <summary>When set, the clock is fixed to this Unix time at every start.</summary>
    public long? FixedUnixSeconds { get; set; }
    /// <summary>The language of the system's locale a first start follows (as the desktop reads it), at every start;
    /// null says none, which reads as Chinese.</summary>
    public string? SystemLanguage { get; set; }

    /// <summary>The seed of the process's random source at every start, so a scenario deals the same pools (and
    /// takes the same screenshots) on every run.</summary>
    public const int RandomSeed = 1;

    public GameModel Model => TesselApp.S.GetSystem<GameSystem>()!.GetModel<GameModel>()!;

    /// <summary>Error lines logged so far, across restarts.</summary>
    public IReadOnlyList<string> Errors => errorsBefore.Concat(Host.LogSink.Errors).ToList();

    /// <summary>Boots the game and ticks until the application root has started.</summary>
    /// <exception cref="InvalidOperationException">The game did not start; the message carries the logged errors.</exception>
    public static GameSession Start(string dataDir, string saveDir, IFrameDriver? frames = null, TimeZoneInfo? timeZone = null,
                                    string? systemLanguage = null)
    {
        Directory.CreateDirectory(saveDir);
        var session = new GameSession(Path.GetFullPath(dataDir), Path.GetFullPath(saveDir), frames ?? new HeadlessFrames());
        if (timeZone is not null) session.TimeZone = timeZone;
        session.SystemLanguage = systemLanguage;
        session.Boot();
        return session;
    }

    void Boot()
    {
        Host = HeadlessHost.Start();
        try
        {
            Platform.Configure(DataDir, SaveDir);
            // An export lands beside the save, never in the documents of whoever runs the scenario.
            Documents.Override = Path.Combine(SaveDir, "Documents");
            RandomSource.Seed(RandomSeed);
            if (FixedUnixSeconds is long t) Clock.SetUnixSeconds(t);
            LocalDay.Zone = TimeZone;
            Varn.Strings.SystemLanguage = SystemLanguage;
            Ads = ScriptedAds.Register();
            TesselGame.Start(Loop);
            double end = Loop.Time + BootTimeoutSeconds;
            while (!TesselApp.S.IsStarted)
            {
                if (AppLoader.StartError is { } refused) throw new InvalidOperationException(refused);
                if (Loop.Time >= end)
                    throw new InvalidOperationException("The game did not start within " + BootTimeoutSeconds + " s of game time."
                        + Environment.NewLine + string.Join(Environment.NewLine, Host.LogSink.Errors.Select(e => "  " + e)));
                Frame();
            }
            quit = false;
        }
        catch
        {
            Host.Dispose();
            throw;
        }
    }

    public void Frame() => frames.Frame(Loop);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>
    /// Presses and releases at the centre of <paramref name="node"/> through the event system, one frame after
    /// each, so raycasts, masks and canvas groups decide who gets it as for a player.
    /// </summary>
    /// <exception cref="InvalidOperationException">The node is destroyed or inactive, or the topmost hit at its
    /// centre is neither the node nor one of its descendants (the message names what was hit).</exception>
    public void Click(Node node, string? shown = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        shown ??= node.Path;
        if (node.IsDestroyed) throw new InvalidOperationException(shown + " is destroyed");
        if (!node.ActiveInHierarchy) throw new InvalidOperationException(shown + " (" + node.Path + ") is not active");
        LayoutRebuilder.Current?.RebuildDirty();
        var p = node.WorldRect.Center;
        var hit = EventSystem.Current.RaycastTop(p);
        if (hit is null) throw new InvalidOperationException("nothing is hit at the centre of " + shown + " " + p);
        if (!IsUnder(hit, node)) throw new InvalidOperationException("the topmost hit at the centre of " + shown + " is " + hit.Path + ", not " + node.Path);
        Tap(p);
    }

    /// <summary>Presses and releases at <paramref name="p"/> through the event system, one frame after each;
    /// pending layout is rebuilt first, so the press meets the screen as it is drawn. A tap is a touch: nothing
    /// stays hovered after it (<see cref="Hover"/> is the mouse resting on something).</summary>
    public void Tap(Vector2 p)
    {
        // A player's separate clicks on one spot are further apart than a double click: a tap that would be taken
        // for the second click of one (after a click that changed the screen) first lets that interval pass.
        while (EventSystem.Current.WouldSwallowPress(0, p)) Frame();
        TapAtOnce(p);
    }

    /// <summary>Presses and releases at <paramref name="p"/> at once, as the second click of a double click may.</summary>
    public void TapAtOnce(Vector2 p)
    {
        LayoutRebuilder.Current?.RebuildDirty();
        PointerInput.Down(p);
        Frame();
        PointerInput.Up(p);
        PointerInput.Leave();
        Frame();
    }

    /// <summary>Moves the mouse to the centre of <paramref name="node"/> (no press), then runs a frame.</summary>
    public void Hover(Node node)
    {
        LayoutRebuilder.Current?.RebuildDirty();
        PointerInput.Move(node.WorldRect.Center);
        Frame();
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive away from the player: up the list)
    /// over the centre of <paramref name="node"/>, then runs a frame.</summary>
    public void Wheel(Node node, float notches)
    {
        LayoutRebuilder.Current?.RebuildDirty();
        PointerInput.Wheel(node.WorldRect.Center, notches);
        Frame();
    }

    /// <summary>Types <paramref name="text"/> as the window's character events would deliver it (one event per
    /// code point), then runs a frame.</summary>
    public void Type(string text)
    {
        KeyInput.Text(text);
        Frame();
    }

    /// <summary>Presses and releases a key through the keyboard system, then runs a frame more: what the key
    /// presses through the event system lands in that frame.</summary>
    public void Key((Key Key, KeyModifiers Modifiers) key)
    {
        LayoutRebuilder.Current?.RebuildDirty();
        KeyInput.Down(key.Key, key.Modifiers);
        KeyInput.Up(key.Key, key.Modifiers);
        Frame();
        Frame();
    }

    /// <summary>True when <paramref name="hit"/> is <paramref name="node"/> or one of its descendants.</summary>
    public static bool IsUnder(Node hit, Node node)
    {
        for (Node? n = hit; n is not null; n = n.Parent)
            if (ReferenceEquals(n, node)) return true;
        return false;
    }

    /// <summary>Advances game time by <paramref name="seconds"/> in frames.</summary>
    public void Advance(double seconds)
    {
        int n = (int)Math.Ceiling(seconds / HeadlessHost.FrameTime - 1e-6);
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>The engine's pause (true) or resume (false) notification, then one frame.</summary>
    public void Pause(bool paused)
    {
        Loop.NotifyPause(paused);
        Frame();
    }

    /// <summary>The engine's quit notification. The loop keeps running until <see cref="Restart"/> or disposal.</summary>
    public void Quit()
    {
        Loop.NotifyQuit();
        quit = true;
    }

    /// <summary>Quits (when not quit yet), stops the loop, resets every process-wide object and boots again
    /// from the same save folder.</summary>
    public void Restart()
    {
        if (!quit) Quit();
        errorsBefore.AddRange(Host.LogSink.Errors);
        Host.Dispose(); // disposes the loop, then resets process-wide state
        Boot();
    }

    public void Dispose()
    {
        Host?.Dispose();
    }
}
