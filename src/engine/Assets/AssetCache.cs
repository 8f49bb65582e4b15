using Engine.Rendering;
using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>
/// Loaded objects of one source (the packaged resources, or one bundle) by (name, kind), so that loading the
/// same asset again gives the same object. Entries are held strongly between sweeps of
/// <see cref="Resources.UnloadUnusedAssets"/>.
/// </summary>
internal sealed class AssetCache
{
    readonly Dictionary<(string Name, Type Kind), object> entries = new();

    public bool TryGet(string name, Type kind, out object value) => entries.TryGetValue((name, kind), out value!);

    public void Add(string name, Type kind, object value) => entries[(name, kind)] = value;

    public bool Contains(object value)
    {
        foreach (var v in entries.Values) if (ReferenceEquals(v, value)) return true;
        return false;
    }

    /// <summary>Removes every entry holding <paramref name="value"/>, and sprites cut from it when it is a
    /// texture; returns the removed objects.</summary>
    public List<object> Remove(object value)
    {
        var removed = new List<object>();
        foreach (var (key, v) in entries.ToArray())
        {
            if (ReferenceEquals(v, value) || (value is Texture2D t && v is Sprite s && ReferenceEquals(s.Texture, t)))
            {
                entries.Remove(key);
                removed.Add(v);
            }
        }
        return removed;
    }

    public List<object> TakeAll()
    {
        var all = entries.Values.ToList();
        entries.Clear();
        return all;
    }

    // ---- sweeping ----

    /// <summary>
    /// Drops every cached object that nothing outside the caches references: all entries are turned into weak
    /// references, a full blocking collection runs, and the survivors are put back.
    /// </summary>
    public static int Sweep(IReadOnlyList<AssetCache> caches)
    {
        var held = Demote(caches);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        int dropped = 0;
        foreach (var (cache, key, weak) in held)
        {
            if (weak.Target is { } alive) cache.entries[key] = alive;
            else dropped++;
        }
        return dropped;
    }

    // Kept out of line so that no stack slot of the sweeping frame still points at a cached object.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<(AssetCache, (string, Type), WeakReference)> Demote(IReadOnlyList<AssetCache> caches)
    {
        var held = new List<(AssetCache, (string, Type), WeakReference)>();
        foreach (var cache in caches)
        {
            foreach (var (key, value) in cache.entries) held.Add((cache, key, new WeakReference(value)));
            cache.entries.Clear();
        }
        return held;
    }

    /// <summary>Marks an object as unloaded: textures and clips release their data, templates refuse to
    /// instantiate; a sprite takes its texture with it.</summary>
    public static void Release(object asset)
    {
        switch (asset)
        {
            case Texture2D t: t.Unload(); break;
            case Sprite s: s.Texture.Unload(); break;
            case AudioClip c: c.Unload(); break;
            case ObjectTemplate o: o.MarkUnloaded(); break;
            case TextAsset x: x.MarkUnloaded(); break;
            case ConfigAsset k: k.MarkUnloaded(); break;
        }
    }
}

/// <summary>Which objects each stored kind yields, decoding, and the cached load paths shared by resources
/// and bundles.</summary>
internal static class AssetLoading
{
    /// <summary>The object kind an entry yields when "any" kind (object) is asked for; null when none.</summary>
    public static Type? Natural(string entryKind) => entryKind switch
    {
        BundleAssetKind.Template => typeof(ObjectTemplate),
        BundleAssetKind.Text => typeof(TextAsset),
        BundleAssetKind.Texture => typeof(Texture2D),
        BundleAssetKind.Audio => typeof(AudioClip),
        BundleAssetKind.Manifest => typeof(BundleManifest),
        _ => null, // a configuration object needs its class named
    };

    public static bool Accepts(string entryKind, Type kind) => entryKind switch
    {
        BundleAssetKind.Template => kind == typeof(ObjectTemplate),
        BundleAssetKind.Text => kind == typeof(TextAsset),
        BundleAssetKind.Texture => kind == typeof(Texture2D) || kind == typeof(Sprite),
        BundleAssetKind.Audio => kind == typeof(AudioClip),
        BundleAssetKind.Config => ConfigAsset.IsConfigKind(kind),
        BundleAssetKind.Manifest => kind == typeof(BundleManifest),
        _ => false,
    };

    /// <summary>The kind to load, or null when the entry cannot yield <paramref name="kind"/>.</summary>
    static Type? Resolve(string entryKind, Type kind)
    {
        if (kind == typeof(object)) return Natural(entryKind);
        return Accepts(entryKind, kind) ? kind : null;
    }

    /// <param name="source">Names the file (and entry) in load errors.</param>
    /// <param name="templateSource">Names a template in its instantiation errors.</param>
    public static object? Load(AssetCache cache, string name, string shortName, Type kind, string entryKind,
        Func<byte[]> read, string source, string templateSource)
    {
        var k = Resolve(entryKind, kind);
        if (k is null) return null;
        if (cache.TryGet(name, k, out var hit)) return hit;
        object value;
        if (k == typeof(Sprite))
        {
            var texture = (Texture2D)Load(cache, name, shortName, typeof(Texture2D), entryKind, read, source, templateSource)!;
            value = new Sprite(shortName, texture);
        }
        else value = Decode(entryKind, read(), k, shortName, source, templateSource);
        cache.Add(name, k, value);
        return value;
    }

    /// <summary>As <see cref="Load"/>, reading first and decoding in a later frame; always completes in a later frame.</summary>
    public static async Task<object?> LoadAsync(AssetCache cache, string name, string shortName, Type kind, string entryKind,
        Func<byte[]> read, string source, string templateSource)
    {
        var k = Resolve(entryKind, kind);
        if (k is null || cache.TryGet(name, k, out _))
        {
            await Wait.NextFrame();
            return k is null ? null : Load(cache, name, shortName, k, entryKind, read, source, templateSource);
        }
        if (k == typeof(Sprite))
        {
            var texture = (Texture2D)(await LoadAsync(cache, name, shortName, typeof(Texture2D), entryKind, read, source, templateSource))!;
            if (cache.TryGet(name, k, out var sprite)) return sprite;
            var made = new Sprite(shortName, texture);
            cache.Add(name, k, made);
            return made;
        }
        byte[] bytes = read();
        await Wait.NextFrame();
        // Another load of the same asset may have finished meanwhile: keep one object per asset.
        if (cache.TryGet(name, k, out var done)) return done;
        var value = Decode(entryKind, bytes, k, shortName, source, templateSource);
        cache.Add(name, k, value);
        return value;
    }

    static object Decode(string entryKind, byte[] bytes, Type kind, string name, string source, string templateSource) => entryKind switch
    {
        BundleAssetKind.Template => ObjectTemplate.Parse(name, bytes, templateSource, source),
        BundleAssetKind.Text => new TextAsset(name, bytes),
        BundleAssetKind.Texture => PngDecoder.Load(bytes, name, source),
        BundleAssetKind.Audio => WavDecoder.Decode(bytes, name, source),
        BundleAssetKind.Config => ConfigAsset.FromJson(kind, name, bytes, source),
        BundleAssetKind.Manifest => BundleManifest.Parse(name, bytes, source),
        _ => throw new AssetLoadException(source, "unknown asset kind \"" + entryKind + "\""),
    };
}
