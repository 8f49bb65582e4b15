using Engine;
using Varn;

namespace Tessel;

/// <summary>
/// The bootstrap component of the "Main" scene: starts the application root when it starts, and saves the
/// whole tree when the application is paused, resumed or quit. Each handler starts its work and returns;
/// a failure is written to the error log.
/// </summary>
public sealed class AppLoader : Component
{
    protected override void Start() => _ = Report(TesselApp.S.OnStart(), "starting the game");

    public override void OnApplicationPause(bool paused) => _ = Report(SaveAll(), "saving the game");

    public override void OnApplicationQuit() => _ = Report(SaveAll(), "saving the game");

    /// <summary>Runs Save over the tree inside one store batch, so every key lands in one durable write. With
    /// the default lifecycle strategies the save completes without suspending, so the write is done when this returns.</summary>
    public static async Task SaveAll()
    {
        var batch = PersistentStore.Current.BeginBatch();
        try { await TesselApp.S.Save(); }
        finally { batch.Dispose(); }
    }

    static async Task Report(Task work, string what)
    {
        try { await work; }
        catch (Exception e) { Log.Error(e, "Error while " + what); }
    }
}
