namespace Engine.Storage;

/// <summary>A save could not be made durable (the folder is locked by another process, the disk is full,
/// the folder may not be written). The file on disk is left as it was; the value stays in memory and is
/// written by the next successful save.</summary>
public sealed class SaveStoreException : IOException
{
    public SaveStoreException(string message, Exception? inner = null) : base(message, inner) { }
}
