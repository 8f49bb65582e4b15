using Engine.Assets;

namespace Varn;

/// <summary>One bundle as a catalogue record.</summary>
public sealed class AssetBundleData
{
    public string Name = "";
    public List<AssetData> AssetDataList = new();
    public string[] DependencyBundleNames = Array.Empty<string>();
}

/// <summary>
/// The bundle catalogue: the platform's manifest, read once from the manifest bundle (named by the platform)
/// when the first bundle load touches <c>ResData.S</c>. The manifest bundle is opened outside the record
/// system and never released.
/// </summary>
public sealed class ResData : Singleton<ResData>
{
    /// <summary>The manifest's asset name inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Catalogue records; created empty, neither filled nor read at run time.</summary>
    public List<AssetBundleData> AssetBundleDataList;
    BundleManifest? mMainfest;

    ResData()
    {
        AssetBundleDataList = new List<AssetBundleData>();
        Load();
    }

    /// <summary>Reads the manifest from the platform's manifest bundle.</summary>
    /// <exception cref="InvalidOperationException">"资源清单不存在：" + the file, when the manifest bundle does not
    /// open or holds no manifest.</exception>
    public void Load()
    {
        string path = ResMgrUtil.FullPathForAssetBundle(ResMgrUtil.GetPlatformName());
        var bundle = AssetBundle.LoadFromFile(path)
            ?? throw new InvalidOperationException("资源清单不存在：" + path); // not-ui: the framework's failure text, Chinese by its contract (logged)
        BundleManifest? manifest;
        try { manifest = bundle.LoadAsset<BundleManifest>(ManifestAssetName); }
        catch
        {
            bundle.Unload(true);
            throw;
        }
        if (manifest == null)
        {
            // Closed again so that a later attempt can open the file anew.
            bundle.Unload(true);
            throw new InvalidOperationException("资源清单不存在：" + path + "（缺少 " + ManifestAssetName + "）"); // not-ui: the framework's failure text, Chinese by its contract (logged)
        }
        mMainfest = manifest;
    }

    /// <summary>The bundles <paramref name="bundleName"/> depends on directly, in manifest order; possibly empty.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        mMainfest?.GetDirectDependencies(bundleName) ?? Array.Empty<string>();

    /// <summary>Reading from unpacked sources is not supported: always nothing.</summary>
    public T? GetAssetFromAssetDatabase<T>(string ownerBundleName, string name) where T : class => null;
}
