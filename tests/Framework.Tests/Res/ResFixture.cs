using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Testing;
using Varn;

namespace Framework.Tests.Res;

/// <summary>
/// A headless engine over a temporary data folder that a test fills with bundles (written with the engine's
/// own bundle format), the platform's manifest, the asset table and packaged resources. Disposing it resets
/// every framework and engine singleton.
/// </summary>
sealed class ResFixture : IDisposable
{
    public readonly HeadlessHost Host = HeadlessHost.Start();
    readonly Dictionary<string, string[]> dependencies = new(StringComparer.Ordinal);

    public ResFixture(RuntimePlatformKind? platform = null)
    {
        Data = Path.Combine(Host.Root, "Data");
        Directory.CreateDirectory(Data);
        Engine.Platform.Configure(Data, Path.Combine(Host.Root, "User"));
        if (platform != null) ResMgrUtil.OverridePlatformForTests(platform);
        Platform = ResMgrUtil.GetPlatformName();
    }

    public string Data { get; }
    public string Platform { get; }
    public string BundleFolder => Path.Combine(Data, "AssetBundles", Platform);

    /// <summary>Writes bundle <paramref name="name"/> holding text assets (name → UTF-8 content) and records its
    /// direct dependencies; call <see cref="WriteManifest"/> after the last bundle.</summary>
    public ResFixture Bundle(string name, string[]? dependsOn = null, params string[] textAssets)
    {
        string path = Path.Combine(BundleFolder, name.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        BundleArchive.Write(path, name,
            textAssets.Select(a => new BundleEntry(a, BundleAssetKind.Text, Encoding.UTF8.GetBytes(a + " of " + name))));
        dependencies[name] = dependsOn ?? Array.Empty<string>();
        return this;
    }

    public ResFixture WriteManifest()
    {
        Directory.CreateDirectory(BundleFolder);
        var json = JsonSerializer.SerializeToUtf8Bytes(new { bundles = dependencies });
        BundleArchive.Write(Path.Combine(BundleFolder, Platform), Platform,
            new[] { new BundleEntry(ResData.ManifestAssetName, BundleAssetKind.Manifest, json) });
        return this;
    }

    /// <summary>Writes Resources/Config/AssetTable.json from (short name, bundles) entries.</summary>
    public ResFixture AssetTableOf(params (string ShortName, string[] Bundles)[] entries)
    {
        var list = entries.Select(e => new Dictionary<string, object> { ["shortName"] = e.ShortName, ["AssetBundleList"] = e.Bundles });
        return Resource("Config/AssetTable.json", JsonSerializer.Serialize(new { m_AssetTableList = list }));
    }

    /// <summary>Writes a packaged resource file under Resources/.</summary>
    public ResFixture Resource(string relativePath, string content)
    {
        string path = Path.Combine(Data, "Resources", relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return this;
    }

    public static string TextOf(object? asset) => Assert.IsType<TextAsset>(asset).Text;

    public static BaseRes Record(string name) => ResMgr.S.SharedLoadReses.Single(r => r.Name == name);

    public static string[] RecordNames() => ResMgr.S.SharedLoadReses.Select(r => r.Name).ToArray();

    public void Dispose() => Host.Dispose();
}
