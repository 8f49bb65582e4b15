using Engine.Assets;
using Varn.Utility;

namespace Varn;

/// <summary>
/// Record of an asset bundle file. Its private loader holds the bundles it depends on, which are loaded
/// before the bundle's own file is opened: one after another in manifest order for a synchronous load, all
/// at once for an asynchronous one.
/// </summary>
public sealed class AssetBundleRes : BaseRes
{
    readonly string mAssetPath;
    ResLoader? mResLoader = new();

    public AssetBundleRes(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        Name = assetName;
        mAssetPath = ResMgrUtil.FullPathForAssetBundle(assetName);
        State = ResState.Waiting;
    }

    /// <summary>The bundle's file.</summary>
    internal string AssetPath => mAssetPath;

    AssetBundle? mAssetBundle
    {
        get => Asset as AssetBundle;
        set => Asset = value;
    }

    // Dependencies open before the bundle itself.
    public override T? Load<T>() where T : class => RunLoad<T>(() =>
    {
        foreach (var dependency in ResData.S.GetDirectDependencies(Name))
            Loader.Load<AssetBundle>(dependency);
        return AssetBundle.LoadFromFile(mAssetPath);
    });

    public override Task<T?> LoadAsync<T>() where T : class => RunLoadAsync<T>(async () =>
    {
        await LoadDependencyBundlesAsync();
        return await AssetBundle.LoadFromFileAsync(mAssetPath);
    });

    Task LoadDependencyBundlesAsync()
    {
        var dependencies = ResData.S.GetDirectDependencies(Name);
        if (dependencies.Length == 0) return Task.CompletedTask;
        var loader = Loader;
        return AsyncUtility.AsyncWhenAll(dependencies, async dependency => await loader.LoadAsync<AssetBundle>(dependency));
    }

    protected override void OnReleaseRes()
    {
        if (mAssetBundle is { } bundle)
        {
            bundle.Unload(true);
            Asset = null;
        }
        mResLoader?.ReleaseAll();
        mResLoader = null;
        ResMgr.S.SharedLoadReses.Remove(this);
    }

    ResLoader Loader => mResLoader ?? throw new InvalidOperationException("资源已释放：" + Name); // not-ui: the framework's failure text, Chinese by its contract (logged)
}
