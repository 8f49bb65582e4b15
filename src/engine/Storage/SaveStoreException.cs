namespace Engine.Storage;

/// <summary>A save could not be made durable (the folder is locked by another process, the disk is full,
/// the folder may not be written). The file on disk is left as it was; the value stays in memory and is
/// written by the next successful save.</summary>
public class SaveStoreException : IOException
{
    public SaveStoreException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The save file was written by another process since this store loaded it; it is not replaced, so what
/// that process saved is kept.</summary>
public sealed class SaveConflictException(string message) : SaveStoreException(message);

/// <summary>The save file is marked with a newer format version than this build reads. It is left as it is (never
/// set aside or overwritten); the store refuses every load and save, so updating the game brings it all back.</summary>
public sealed class SaveTooNewException(string path, string reason)
    : SaveStoreException("the save file '" + path + "' was " + reason + "; it is left as it is: update Tessel to play on with it")
{
    public string FilePath { get; } = path;
}
