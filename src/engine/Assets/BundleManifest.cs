using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The platform's bundle manifest: every bundle and the bundles it directly depends on, read from
/// <c>{ "bundles": { "ui.varn": ["icons.varn"], "audio.varn": [] } }</c>.
/// </summary>
public sealed class BundleManifest
{
    readonly Dictionary<string, string[]> dependencies;
    readonly string[] bundles;

    BundleManifest(string name, List<string> order, Dictionary<string, string[]> dependencies)
    {
        Name = name;
        bundles = order.ToArray();
        this.dependencies = dependencies;
    }

    public string Name { get; }

    /// <summary>Every bundle the manifest lists, in the order it lists them.</summary>
    public string[] GetAllAssetBundles() => (string[])bundles.Clone();

    /// <summary>The bundles <paramref name="bundleName"/> depends on directly, in listed order; empty for a bundle
    /// with none or one the manifest does not list.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        bundleName != null && dependencies.TryGetValue(bundleName, out var deps) ? (string[])deps.Clone() : Array.Empty<string>();

    /// <summary>Reads a manifest; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="AssetLoadException">The JSON does not parse or does not have the manifest's shape.</exception>
    public static BundleManifest Parse(string name, byte[] json, string source)
    {
        using var doc = AssetJson.Parse(json, source);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var map) || map.ValueKind != JsonValueKind.Object)
            throw new AssetLoadException(source, "a manifest needs a \"bundles\" object");
        var order = new List<string>();
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var p in map.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Array)
                throw new AssetLoadException(source, "bundles." + p.Name + ": expected an array of bundle names");
            var list = new List<string>();
            int i = 0;
            foreach (var d in p.Value.EnumerateArray())
            {
                if (d.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(d.GetString()))
                    throw new AssetLoadException(source, "bundles." + p.Name + "[" + i + "]: expected a bundle name");
                list.Add(d.GetString()!);
                i++;
            }
            if (!deps.TryAdd(p.Name, list.ToArray()))
                throw new AssetLoadException(source, "bundles." + p.Name + ": listed twice");
            order.Add(p.Name);
        }
        return new BundleManifest(name, order, deps);
    }
}
