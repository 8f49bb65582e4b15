using Engine;
using Engine.Assets;

namespace Varn;

/// <summary>
/// Loads resources for one owner and remembers every record it took, each once, so that
/// <see cref="ReleaseAll"/> gives them all back. Names:
/// <list type="bullet">
/// <item>"resources://path": a packaged resource;</item>
/// <item>any name asked for as <see cref="AssetBundle"/>: the bundle of that name, without the asset table;</item>
/// <item>anything else ("audio/Button", "cfg_level"): split by <see cref="AssetTable"/> into bundle and short name.</item>
/// </list>
/// Records are shared between loaders by name alone. Main thread only.
/// </summary>
public sealed class ResLoader
{
    readonly List<BaseRes> mResRecords = new();

    /// <summary>The tag the pool handed this loader out under; "" for a loader created directly.</summary>
    public string Tag { get; internal set; } = "";

    /// <summary>The records this loader holds, in the order taken.</summary>
    internal IReadOnlyList<BaseRes> Records => mResRecords;

    /// <summary>Synchronous load of a single name.</summary>
    /// <exception cref="InvalidOperationException">"请不要重复加载资源：" + name, while an asynchronous load of
    /// the same record is still running; or an asset table failure for a name it cannot resolve.</exception>
    public T? Load<T>(string assetName) where T : class
    {
        var (bundleName, shortName) = Route<T>(assetName);
        return DoLoad<T>(bundleName, shortName);
    }

    /// <summary>Synchronous load of asset <paramref name="assetName"/> from bundle <paramref name="assetBundleName"/>.</summary>
    public T? Load<T>(string assetBundleName, string assetName) where T : class => DoLoad<T>(assetBundleName, assetName);

    /// <summary>Asynchronous load of a single name; every failure, the asset table's included, arrives through the task.</summary>
    public async Task<T?> LoadAsync<T>(string assetName) where T : class
    {
        var (bundleName, shortName) = Route<T>(assetName);
        return await DoLoadAsync<T>(bundleName, shortName);
    }

    /// <summary>Asynchronous load of asset <paramref name="assetName"/> from bundle <paramref name="assetBundleName"/>.</summary>
    public Task<T?> LoadAsync<T>(string assetBundleName, string assetName) where T : class =>
        DoLoadAsync<T>(assetBundleName, assetName);

    /// <summary>
    /// Starts the two-name asynchronous load and returns at once; <paramref name="onLoaded"/> receives the
    /// result. A failed load does not call it; the failure is written to the engine's error log instead.
    /// </summary>
    public void LoadAsync<T>(string assetBundleName, string assetName, Action<T?> onLoaded) where T : class
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        _ = Run();

        async Task Run()
        {
            T? result;
            try { result = await DoLoadAsync<T>(assetBundleName, assetName); }
            catch (Exception e)
            {
                Log.Error(e, "加载资源失败：" + assetBundleName + "/" + assetName); // not-ui: the framework's failure text, Chinese by its contract (logged)
                return;
            }
            onLoaded(result);
        }
    }

    /// <summary>Releases every record this loader holds, in the order taken, and forgets them. The loader stays usable.</summary>
    public void ReleaseAll()
    {
        var records = mResRecords.ToArray();
        mResRecords.Clear();
        foreach (var res in records) res.Release(this);
    }

    static (string? BundleName, string AssetName) Route<T>(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (typeof(T) == typeof(AssetBundle) || assetName.StartsWith(Define.ResourceResPrefixKey, StringComparison.Ordinal))
            return (null, assetName);
        var pair = AssetTable.S.GetAssetBundleNameAndShortName(assetName);
        return (pair[0], pair[1]);
    }

    BaseRes? GetResFromRecord(string assetName)
    {
        foreach (var res in mResRecords)
            if (string.Equals(res.Name, assetName, StringComparison.Ordinal)) return res;
        return null;
    }

    static BaseRes? GetFromResKit(string assetName)
    {
        foreach (var res in ResMgr.S.SharedLoadReses)
            if (string.Equals(res.Name, assetName, StringComparison.Ordinal)) return res;
        return null;
    }

    void AddRes2Record(BaseRes res)
    {
        res.Record(this);
        mResRecords.Add(res);
    }

    BaseRes GetOrCreateRes(string assetName, string? ownerBundle)
    {
        var own = GetResFromRecord(assetName);
        if (own != null) return own;
        var res = GetFromResKit(assetName);
        if (res == null)
        {
            res = ResFactory.Create(assetName, ownerBundle);
            ResMgr.S.SharedLoadReses.Add(res);
        }
        AddRes2Record(res);
        return res;
    }

    T? DoLoad<T>(string? assetBundleName, string assetName) where T : class
    {
        var res = GetOrCreateRes(assetName, assetBundleName);
        if (res.State == ResState.Waiting) res.Load<T>();
        if (res.State == ResState.Loading) throw new InvalidOperationException("请不要重复加载资源：" + res.Name); // not-ui: the framework's failure text, Chinese by its contract (logged)
        return res.Asset as T;
    }

    async Task<T?> DoLoadAsync<T>(string? assetBundleName, string assetName) where T : class
    {
        var res = GetOrCreateRes(assetName, assetBundleName);
        if (res.State == ResState.Waiting) return await res.LoadAsync<T>();
        if (res.State == ResState.Loading)
        {
            await res.LoadedTask;
            return res.Asset as T;
        }
        return res.Asset as T;
    }
}
