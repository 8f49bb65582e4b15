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

    public override T? Load<T>() where T : class
    {
        State = ResState.Loading;
        try
        {
            Asset = Resources.Load(mAssetPath, typeof(T));
        }
        catch (Exception e)
        {
            FailLoad(e);
            throw;
        }
        State = ResState.Loaded;
        return Asset as T;
    }

    public override async Task<T?> LoadAsync<T>() where T : class
    {
        State = ResState.Loading;
        try
        {
            Asset = await Resources.LoadAsync(mAssetPath, typeof(T));
        }
        catch (Exception e)
        {
            FailLoad(e);
            throw;
        }
        State = ResState.Loaded;
        return Asset as T;
    }

    protected override void OnReleaseRes()
    {
        UnloadAsset(Asset);
        ResMgr.S.SharedLoadReses.Remove(this);
        Asset = null;
    }
}
