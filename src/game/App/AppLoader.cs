using Engine;
using Varn;

namespace Tessel;

/// <summary>
/// The bootstrap component of the "Main" scene: starts the application root when it starts, and saves the
/// whole tree when the application is paused, resumed or quit. Each handler starts its work and returns;
/// a failure is written to the error log. When the start fails the game refuses to run: the reason is kept in
/// <see cref="StartError"/>, logged as one line, and the engine is asked to quit.
/// </summary>
public sealed class AppLoader : Component
{
    static AppLoader() => ProcessReset.Register(static () => StartError = null);

    /// <summary>Why the game could not start, one line naming what is wrong and where; null otherwise.</summary>
    public static string? StartError { get; private set; }

    protected override void Start() => _ = StartGame();

    // The screens the player plays from; at the end of every handler one of them is open.
    static readonly string[] PlayScreens =
        { nameof(ViewConst.MainView), nameof(ViewConst.SessionView), nameof(ViewConst.LevelView), nameof(ViewConst.GameView) };

    bool homeReopened;

    /// <summary>
    /// A screen whose template is damaged fails to open after the screen before it closed, which would leave
    /// nothing to tap but the background: the home screen opens again (once; its template loaded at start).
    /// </summary>
    protected override void Update()
    {
        if (homeReopened || !TesselApp.S.IsStarted) return;
        foreach (var key in PlayScreens)
            if (UIMgr.S.GetLastView(key) is not null) return;
        homeReopened = true;
        Log.Warning("No screen to play from is open after an error; opening the home screen again.");
        UIMgr.S.OpenView(ViewConst.MainView);
        if (UIMgr.S.GetLastView(nameof(ViewConst.MainView)) is not null) homeReopened = false;
    }

    public override void OnApplicationPause(bool paused) => _ = Report(SaveAll(always: true), "saving the game");

    public override void OnApplicationQuit() => _ = Report(SaveAll(always: true), "saving the game");

    /// <summary>Runs Save over the tree inside one store batch, so every key lands in one durable write. With
    /// the default lifecycle strategies the save completes without suspending, so the write is done when this returns.
    /// Before the root has started nothing is written: the saved state may not be loaded yet, and saving the
    /// defaults would overwrite it. <paramref name="always"/>: the write tries the disk even while the store spaces
    /// out its retries after a failure (the saves on pause and quit, which the player cannot repeat).</summary>
    public static async Task SaveAll(bool always = false)
    {
        if (!TesselApp.S.IsStarted) return;
        SaveOnChange.Clear();
        if (always) PersistentStore.Current.RetryNow();
        var batch = PersistentStore.Current.BeginBatch();
        try { await TesselApp.S.Save(); }
        finally { batch.Dispose(); }
    }

    static async Task StartGame()
    {
        // Errors logged on the way (a bundle that did not open, a view without its controller) often say more
        // than the exception that ends the start; the first line of each joins the message.
        var logged = new MemoryLogSink();
        Log.AddSink(logged);
        SaveFailureNotice.Listen();
        try { await TesselApp.S.OnStart(); }
        catch (Exception e)
        {
            StartError = "Tessel cannot start: " + Describe(e, logged.Errors);
            Log.Error(StartError);
            // The full exception goes to the log file only: the console and the player get the one line.
            Platform.FileLog?.Write(LogLevel.Info, "Details of the start-up failure: " + e);
            EngineLoop.Current?.NotifyQuit();
        }
        finally { Log.RemoveSink(logged); }
    }

    /// <summary>The messages along the exception's chain, then the first line of each error logged during the
    /// start, each one only when the text so far does not hold it.</summary>
    static string Describe(Exception e, IEnumerable<string> loggedErrors)
    {
        var parts = new List<string>();
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is AggregateException or System.Reflection.TargetInvocationException && x.InnerException != null) continue;
            parts.Add(x.Message);
        }
        parts.AddRange(loggedErrors.Select(l => l.Split('\n')[0]));

        string text = "";
        foreach (var part in parts)
        {
            string m = part.Trim();
            if (m.Length == 0 || text.Contains(m, StringComparison.Ordinal)) continue;
            text = text.Length == 0 ? m : text + " (" + m + ")";
        }
        return text.Length > 0 ? text : e.GetType().Name;
    }

    /// <summary>Awaits a save: a failure of the save store is already logged by the store, naming the file;
    /// anything else is logged here.</summary>
    internal static async Task Report(Task work, string what)
    {
        try { await work; }
        catch (Engine.Storage.SaveStoreException) { }
        catch (Exception e) { Log.Error(e, "Error while " + what); }
    }
}
