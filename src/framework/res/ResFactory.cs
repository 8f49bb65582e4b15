namespace Varn;

/// <summary>Makes the record kind a name calls for.</summary>
public static class ResFactory
{
    /// <summary>
    /// A bundle name given (an empty one counts): an <see cref="AssetRes"/>. Otherwise a name starting with
    /// "resources://": a <see cref="ResourceRes"/>. Otherwise: an <see cref="AssetBundleRes"/>.
    /// </summary>
    public static BaseRes Create(string assetName, string? assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (assetBundleName != null) return new AssetRes(assetName, assetBundleName);
        if (assetName.StartsWith(Define.ResourceResPrefixKey, StringComparison.Ordinal)) return new ResourceRes(assetName);
        return new AssetBundleRes(assetName);
    }
}
