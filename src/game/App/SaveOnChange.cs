using Engine;
using Varn;

namespace Tessel;

/// <summary>
/// Crash safety on the desktop: what the player earns or changes (a finished level, a board left half-done, a
/// sign-in, a skin bought or chosen, a coin change, a review answered, a setting) marks the tree dirty, and the whole tree is saved once at the end of that frame, so several
/// changes in one frame cost one durable write. Any save of the tree (pause, resume, quit) clears the mark, so a
/// change already written by such a save is not written again. Without a running engine loop nothing is
/// scheduled; the next pause or quit saves the change.
/// </summary>
public static class SaveOnChange
{
    static bool dirty, scheduled;

    static SaveOnChange() => ProcessReset.Register(static () => { dirty = false; scheduled = false; });

    /// <summary>True while a change waits for its save.</summary>
    public static bool IsDirty => dirty;

    /// <summary>Notes a change to persisted state; the tree is saved at the end of the current frame.</summary>
    public static void MarkDirty()
    {
        dirty = true;
        if (scheduled || EngineLoop.Current is null) return;
        scheduled = true;
        // Started on the loop's context, so the save runs on the main thread even when the change came from
        // code outside a frame (a test, a tool).
        MainThreadStart.Run(SaveAtEndOfFrame, "saving the game");
    }

    /// <summary>Called when a save of the whole tree starts: everything marked so far is in it.</summary>
    internal static void Clear() => dirty = false;

    static async Task SaveAtEndOfFrame()
    {
        try { await Wait.EndOfFrame(); }
        finally { scheduled = false; }
        if (dirty && TesselApp.S.IsStarted) await AppLoader.Report(AppLoader.SaveAll(), "saving the game");
    }
}
