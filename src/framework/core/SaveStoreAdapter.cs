/*
 * Forwards each load, save, batch and retry call unchanged to the engine's save store and keeps no
 * state itself; PersistentStore.Current creates one when read while no store is set.
 */
using Engine.Storage;

namespace Varn;

/// <summary>The default <see cref="IPersistentStore"/>: the engine's save store on its default file.</summary>
internal sealed class SaveStoreAdapter : IPersistentStore
{
    /// <summary>
    /// Looked up again on each call, not cached, so a call goes to whatever the engine's default is
    /// then.
    /// </summary>
    static SaveStore Store => SaveStore.Default;

    public int LoadInt(string key, int def) => Store.LoadInt(key, def);
    public long LoadLong(string key, long def) => Store.LoadLong(key, def);
    public bool LoadBool(string key, bool def) => Store.LoadBool(key, def);
    public List<int> LoadIntList(string key, List<int> def) => Store.LoadIntList(key, def);
    public Dictionary<uint, uint> LoadUIntMap(string key, Dictionary<uint, uint> def) => Store.LoadUIntMap(key, def);
    public void Save(string key, int value) => Store.Save(key, value);
    public void Save(string key, long value) => Store.Save(key, value);
    public void Save(string key, bool value) => Store.Save(key, value);
    public void Save(string key, List<int> value) => Store.Save(key, value);
    public void Save(string key, Dictionary<uint, uint> value) => Store.Save(key, value);
    /// <summary>
    /// Without this member and RetryNow, calls through the interface would still compile but run
    /// its default bodies, which do nothing.
    /// </summary>
    public IDisposable BeginBatch() => Store.BeginBatch();
    public void RetryNow() => Store.RetryNow();
}
