using Engine;

namespace Tessel;

/// <summary>
/// A value the save holds that this game cannot use (a skin it does not have, a negative count, a level 0: a save of
/// another build, or a damaged one) is brought into range when it is loaded and the game plays on; each correction
/// is logged once, naming the key, what it held and what the game uses instead, and the corrected state is saved at
/// the end of the frame (so the next start reads it as it is, and logs nothing again).
/// </summary>
public static class SavedValue
{
    public static void Corrected(string key, string held, string uses)
    {
        Log.Warning("The save's " + key + " held " + held + ", which this game cannot use; it plays on with " + uses + ".");
        SaveOnChange.MarkDirty();
    }
}
