using System.Diagnostics.CodeAnalysis;

namespace Varn;

/// <summary>
/// The typed key-value store that persisted data objects read and write: load with a fallback for
/// an absent key, and save, one key at a time.
/// </summary>
public interface IPersistentStore
{
    int LoadInt(string key, int def);
    long LoadLong(string key, long def);
    bool LoadBool(string key, bool def);
    List<int> LoadIntList(string key, List<int> def);
    Dictionary<uint, uint> LoadUIntMap(string key, Dictionary<uint, uint> def);

    void Save(string key, int value);
    void Save(string key, long value);
    void Save(string key, bool value);
    void Save(string key, List<int> value);
    void Save(string key, Dictionary<uint, uint> value);

    /// <summary>Collects the saves until the scope is disposed and writes them together (one durable write).</summary>
    IDisposable BeginBatch() => NoBatch.Instance;

    /// <summary>Lets the next write try the disk even while a store that failed for want of space or access spaces
    /// out its retries: for the saves the player cannot repeat (pause, quit).</summary>
    void RetryNow() { }
}

sealed class NoBatch : IDisposable
{
    public static readonly NoBatch Instance = new();
    public void Dispose() { }
}

/// <summary>Where <see cref="BaseData"/> finds its store.</summary>
public static class PersistentStore
{
    static IPersistentStore? current;

    static PersistentStore() => Engine.ProcessReset.Register(() => current = null);

    /// <summary>
    /// The store in use: by default the engine's save store on its default file. Tests and tools
    /// replace it, for example with a <see cref="MemoryPersistentStore"/>; setting null restores the default.
    /// </summary>
    [AllowNull]
    public static IPersistentStore Current
    {
        get => current ??= new SaveStoreAdapter();
        set => current = value;
    }
}

/// <summary>
/// A store held in memory only. Values are copied in and out, so a caller that changes a saved or
/// loaded list or map does not change what is stored.
/// </summary>
public sealed class MemoryPersistentStore : IPersistentStore
{
    readonly Dictionary<string, object> values = new();

    public IReadOnlyCollection<string> Keys => values.Keys;
    public bool Contains(string key) => values.ContainsKey(key);

    public int LoadInt(string key, int def) => Load(key, def);
    public long LoadLong(string key, long def) => Load(key, def);
    public bool LoadBool(string key, bool def) => Load(key, def);
    public List<int> LoadIntList(string key, List<int> def) =>
        values.TryGetValue(key, out var v) && v is List<int> list ? new List<int>(list) : def;
    public Dictionary<uint, uint> LoadUIntMap(string key, Dictionary<uint, uint> def) =>
        values.TryGetValue(key, out var v) && v is Dictionary<uint, uint> map ? new Dictionary<uint, uint>(map) : def;

    public void Save(string key, int value) => values[key] = value;
    public void Save(string key, long value) => values[key] = value;
    public void Save(string key, bool value) => values[key] = value;
    public void Save(string key, List<int> value) => values[key] = new List<int>(value);
    public void Save(string key, Dictionary<uint, uint> value) => values[key] = new Dictionary<uint, uint>(value);

    T Load<T>(string key, T def) where T : struct =>
        values.TryGetValue(key, out var v) && v is T t ? t : def;
}
