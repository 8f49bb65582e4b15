using Engine.Assets;

namespace Varn;

/// <summary>
/// Record of one asset inside a bundle, named by the asset's short name. Its private loader holds the owner
/// bundle's record, so releasing the asset releases the bundle once.
/// </summary>
public sealed class AssetRes : BaseRes
{
    readonly string mOwnerBundleName;
    ResLoader? mResLoader = new();

    public AssetRes(string assetName, string ownerBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(ownerBundleName);
        Name = assetName;
        mOwnerBundleName = ownerBundleName;
        State = ResState.Waiting;
    }

    /// <summary>The bundle the asset is read from.</summary>
    public string OwnerBundleName => mOwnerBundleName;

    public override T? Load<T>() where T : class =>
        RunLoad<T>(() => OpenedBundle(Loader.Load<AssetBundle>(mOwnerBundleName)).LoadAsset(Name, typeof(T)));

    public override Task<T?> LoadAsync<T>() where T : class => RunLoadAsync<T>(async () =>
        await OpenedBundle(await Loader.LoadAsync<AssetBundle>(mOwnerBundleName)).LoadAssetAsync(Name, typeof(T)));

    protected override void OnReleaseRes()
    {
        UnloadAsset(Asset);
        mResLoader?.ReleaseAll();
        mResLoader = null;
        ResMgr.S.SharedLoadReses.Remove(this);
        Asset = null;
    }

    // Reading from a bundle that did not open fails here, naming both, instead of a null dereference.
    AssetBundle OpenedBundle(AssetBundle? bundle) =>
        bundle ?? throw new InvalidOperationException("资源包未能加载：" + mOwnerBundleName + "，无法读取资源：" + Name); // not-ui: the framework's failure text, Chinese by its contract (logged)

    ResLoader Loader => mResLoader ?? throw new InvalidOperationException("资源已释放：" + Name); // not-ui: the framework's failure text, Chinese by its contract (logged)
}
