using Engine.Assets;

namespace Varn;

/// <summary>Record of a packaged resource, named "resources://" followed by its path under the resources folder.</summary>
public sealed class ResourceRes : BaseRes
{
    readonly string mAssetPath;

    public ResourceRes(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        Name = assetPath;
        mAssetPath = assetPath.Length >= Define.ResourceResPrefixKey.Length
            ? assetPath[Define.ResourceResPrefixKey.Length..]
            : "";
        State = ResState.Waiting;
    }

    /// <summary>The path under the resources folder (the name without its prefix).</summary>
    internal string AssetPath => mAssetPath;

    public override T? Load<T>() where T : class => RunLoad<T>(() => Resources.Load(mAssetPath, typeof(T)));

    public override Task<T?> LoadAsync<T>() where T : class => RunLoadAsync<T>(() => Resources.LoadAsync(mAssetPath, typeof(T)));

    protected override void OnReleaseRes()
    {
        UnloadAsset(Asset);
        ResMgr.S.SharedLoadReses.Remove(this);
        Asset = null;
    }
}
