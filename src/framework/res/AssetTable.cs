namespace Varn;

/// <summary>One asset as the table builder sees it: its short name and the bundle that holds it.</summary>
public sealed class AssetData
{
    public string Name = "";
    public string OwnerBundleName = "";

    public AssetData() { }

    public AssetData(string name, string ownerBundleName)
    {
        Name = name;
        OwnerBundleName = ownerBundleName;
    }
}

/// <summary>One entry of the asset table: a short name and the bundles holding an asset of that name.</summary>
public sealed class AssetTableInfo
{
    public string shortName = "";
    public List<string> AssetBundleList = new();

    /// <summary>
    /// The one bundle of the list whose name ends with <paramref name="suffix"/> + ".varn" (every ".varn" name
    /// when the suffix is empty).
    /// </summary>
    /// <exception cref="InvalidOperationException">"存在同名的资源：" + first + " 和 " + second when two match;
    /// "不存在该资源：" + suffix + "/" + short name when none does.</exception>
    public string GetAssetBundleName(string suffix)
    {
        ArgumentNullException.ThrowIfNull(suffix);
        string ending = suffix + ".varn";
        string? match = null;
        foreach (var bundle in AssetBundleList)
        {
            if (bundle == null || !bundle.EndsWith(ending, StringComparison.Ordinal)) continue;
            if (match != null) throw new InvalidOperationException("存在同名的资源：" + match + " 和 " + bundle); // not-ui: the framework's failure text, Chinese by its contract (logged)
            match = bundle;
        }
        return match ?? throw new InvalidOperationException("不存在该资源：" + suffix + "/" + shortName); // not-ui: the framework's failure text, Chinese by its contract (logged)
    }
}

/// <summary>
/// Turns a short asset path ("audio/Button", "cfg_level") into a bundle name and a short asset name. Loaded
/// from "resources://Config/AssetTable"; the stored list is indexed by short name when it loads.
/// </summary>
public sealed class AssetTable : BaseConfig<AssetTable>
{
    [NonSerialized] Dictionary<string, AssetTableInfo> m_AssetTable = new(StringComparer.Ordinal);
    List<AssetTableInfo> m_AssetTableList = new();

    AssetTable() { }

    /// <summary>The stored entries, one per short name.</summary>
    public IReadOnlyList<AssetTableInfo> AssetTableList => m_AssetTableList;

    /// <summary>Indexes the stored list by short name.</summary>
    /// <exception cref="InvalidOperationException">"资源表中存在重复的短名：" + the name, for a short name listed twice.</exception>
    protected override void OnSingletonInit()
    {
        base.OnSingletonInit();
        var index = new Dictionary<string, AssetTableInfo>(StringComparer.Ordinal);
        foreach (var info in m_AssetTableList)
        {
            if (!index.TryAdd(info.shortName, info))
                throw new InvalidOperationException("资源表中存在重复的短名：" + info.shortName); // not-ui: the framework's failure text, Chinese by its contract (logged)
        }
        m_AssetTable = index;
    }

    /// <summary>
    /// [bundle name, short name] of <paramref name="name"/>. Everything before the last "/" is the directory
    /// part that picks the bundle; the rest is the short name ("" as directory when there is no "/").
    /// </summary>
    /// <exception cref="KeyNotFoundException">The table holds no asset of that short name.</exception>
    /// <exception cref="InvalidOperationException">No bundle, or two, match the directory part
    /// (see <see cref="AssetTableInfo.GetAssetBundleName"/>).</exception>
    public string[] GetAssetBundleNameAndShortName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = name.LastIndexOf('/');
        string suffix = i < 0 ? "" : name[..i];
        string shortName = i < 0 ? name : name[(i + 1)..];
        if (!m_AssetTable.TryGetValue(shortName, out var info))
            throw new KeyNotFoundException("资源表中不存在该资源：" + shortName + "（" + name + "）"); // not-ui: the framework's failure text, Chinese by its contract (logged)
        return new[] { info.GetAssetBundleName(suffix), shortName };
    }

    /// <summary>Adds one asset: its bundle joins the entry of its short name, or starts a new entry.</summary>
    public void AddAssetData(AssetData assetData)
    {
        ArgumentNullException.ThrowIfNull(assetData);
        if (m_AssetTable.TryGetValue(assetData.Name, out var info))
        {
            info.AssetBundleList.Add(assetData.OwnerBundleName);
            return;
        }
        info = new AssetTableInfo { shortName = assetData.Name, AssetBundleList = { assetData.OwnerBundleName } };
        m_AssetTableList.Add(info);
        m_AssetTable[info.shortName] = info;
    }
}
