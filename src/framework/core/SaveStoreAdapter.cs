namespace Varn;

/// <summary>The default <see cref="IPersistentStore"/>: the engine's save store on its default file.</summary>
internal sealed class SaveStoreAdapter : IPersistentStore
{
    static NotSupportedException Missing() => new("the engine's save store is not available in this build");

    public int LoadInt(string key, int def) => throw Missing();
    public long LoadLong(string key, long def) => throw Missing();
    public bool LoadBool(string key, bool def) => throw Missing();
    public List<int> LoadIntList(string key, List<int> def) => throw Missing();
    public Dictionary<uint, uint> LoadUIntMap(string key, Dictionary<uint, uint> def) => throw Missing();
    public void Save(string key, int value) => throw Missing();
    public void Save(string key, long value) => throw Missing();
    public void Save(string key, bool value) => throw Missing();
    public void Save(string key, List<int> value) => throw Missing();
    public void Save(string key, Dictionary<uint, uint> value) => throw Missing();
}
