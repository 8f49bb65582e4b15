using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Packaged resources: files under <c>&lt;data folder&gt;/Resources</c>, addressed by a "/"-separated path
/// without extension and loaded by kind:
/// <list type="table">
/// <item><term>ObjectTemplate, configuration objects</term><description><c>path.json</c></description></item>
/// <item><term>Texture2D, Sprite</term><description><c>path.png</c></description></item>
/// <item><term>AudioClip</term><description><c>path.wav</c></description></item>
/// <item><term>TextAsset</term><description><c>path.bytes</c>, else <c>path.txt</c>, else a file named <c>path</c>,
///   else the first (in ordinal order) <c>path.*</c></description></item>
/// <item><term>object (any)</term><description>the first of <c>.json</c> (template), <c>.png</c> (texture), <c>.wav</c>,
///   <c>.bytes</c>, <c>.txt</c> that exists</description></item>
/// </list>
/// A loaded object is cached: the same path and kind give the same object until it is unloaded. A missing
/// resource, or a kind its file cannot give, yields null; a damaged file throws <see cref="AssetLoadException"/>;
/// a path that leaves the folder throws <see cref="ArgumentException"/>. Main thread only.
/// </summary>
public static class Resources
{
    static readonly AssetCache cache = new();
    static readonly HashSet<string> loading = new(StringComparer.Ordinal);

    static Resources() => ProcessReset.Register(ResetForTests);

    /// <summary>The resources folder: <c>Platform.DataFolder/Resources</c>.</summary>
    public static string Folder => AssetPaths.ResourcesFolder(Platform.DataFolder);

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>Loads the resource at <paramref name="path"/> as <paramref name="kind"/>, or null.</summary>
    public static object? Load(string path, Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        string normal = AssetPaths.NormalizeResourcePath(path);
        var found = Locate(normal, kind);
        if (found is null) return null;
        var (file, entryKind) = found.Value;
        // A configuration object may refer to resources; one that reaches itself would never finish.
        string key = normal + "|" + kind.FullName;
        if (!loading.Add(key)) throw new AssetLoadException(file, "the resource refers to itself");
        try
        {
            return AssetLoading.Load(cache, normal, ShortName(normal), kind, entryKind, () => Read(file),
                file, AssetPaths.ResourcesFolderName + "/" + normal + Path.GetExtension(file));
        }
        finally { loading.Remove(key); }
    }

    /// <summary>Reads the file now and decodes it in a later frame of the engine loop; null as for <see cref="Load"/>.</summary>
    public static async Task<T?> LoadAsync<T>(string path) where T : class => (T?)await LoadAsync(path, typeof(T));

    public static Task<object?> LoadAsync(string path, Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return Run();

        async Task<object?> Run()
        {
            string normal = AssetPaths.NormalizeResourcePath(path);
            var found = Locate(normal, kind);
            if (found is null) { await Wait.NextFrame(); return null; }
            var (file, entryKind) = found.Value;
            return await AssetLoading.LoadAsync(cache, normal, ShortName(normal), kind, entryKind, () => Read(file),
                file, AssetPaths.ResourcesFolderName + "/" + normal + Path.GetExtension(file));
        }
    }

    /// <summary>
    /// Unloads one asset that was loaded from the resources or from a loaded bundle: it leaves the cache (a
    /// later load reads the file again) and is marked unloaded (textures and clips release their data,
    /// templates refuse to instantiate). A sprite takes its texture with it, a texture the sprites cut from
    /// it. Objects this system did not load are left alone.
    /// </summary>
    public static void Unload(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var target = asset is Sprite s && IsCached(s.Texture) ? s.Texture : asset;
        foreach (var c in AllCaches())
            foreach (var removed in c.Remove(target)) AssetCache.Release(removed);
    }

    /// <summary>
    /// Drops, in the next frame, every cached asset (packaged resources and assets of loaded bundles) that is
    /// unused: nothing outside the asset caches refers to it any more, as a full garbage collection finds.
    /// Objects still referenced (by a component field, a sprite's texture, a caller's variable) stay cached and
    /// loaded; dropped objects are gone already, so a later load reads the file again. Completes after the
    /// sweep; at once when no engine loop runs.
    /// </summary>
    public static Task UnloadUnusedAssets()
    {
        if (EngineLoop.Current is null) { AssetCache.Sweep(AllCaches()); return Task.CompletedTask; }
        return Later();

        static async Task Later()
        {
            await Wait.NextFrame();
            AssetCache.Sweep(AllCaches());
        }
    }

    static bool IsCached(object asset)
    {
        foreach (var c in AllCaches()) if (c.Contains(asset)) return true;
        return false;
    }

    static List<AssetCache> AllCaches()
    {
        var list = new List<AssetCache> { cache };
        foreach (var b in AssetBundle.AllLoaded) list.Add(b.Cache);
        return list;
    }

    static string ShortName(string normal) => normal[(normal.LastIndexOf('/') + 1)..];

    const long MaxFileBytes = 1L << 30;

    static byte[] Read(string file)
    {
        try { return RegularFile.ReadAll(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new AssetLoadException(file, "cannot be read (" + e.Message + ")", e);
        }
    }

    /// <summary>The file and stored kind that <paramref name="kind"/> reads at <paramref name="normal"/>, or null.</summary>
    static (string File, string EntryKind)? Locate(string normal, Type kind)
    {
        string basePath = Path.Combine(Folder, AssetPaths.ToSystemSeparators(normal));
        string? Existing(string ext) => File.Exists(basePath + ext) ? basePath + ext : null;

        if (kind == typeof(ObjectTemplate)) return Pair(Existing(".json"), BundleAssetKind.Template);
        if (ConfigAsset.IsConfigKind(kind)) return Pair(Existing(".json"), BundleAssetKind.Config);
        if (kind == typeof(Texture2D) || kind == typeof(Sprite)) return Pair(Existing(".png"), BundleAssetKind.Texture);
        if (kind == typeof(AudioClip)) return Pair(Existing(".wav"), BundleAssetKind.Audio);
        if (kind == typeof(TextAsset))
            return Pair(Existing(".bytes") ?? Existing(".txt") ?? Existing("") ?? AnyExtension(basePath), BundleAssetKind.Text);
        if (kind == typeof(object))
        {
            foreach (var (ext, k) in new[] { (".json", BundleAssetKind.Template), (".png", BundleAssetKind.Texture),
                         (".wav", BundleAssetKind.Audio), (".bytes", BundleAssetKind.Text), (".txt", BundleAssetKind.Text) })
                if (Existing(ext) is { } f) return (f, k);
        }
        return null;

        static (string, string)? Pair(string? file, string k) => file is null ? null : (file, k);
    }

    static string? AnyExtension(string basePath)
    {
        string? dir = Path.GetDirectoryName(basePath);
        if (dir is null || !Directory.Exists(dir)) return null;
        string stem = Path.GetFileName(basePath);
        return Directory.EnumerateFiles(dir)
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem)
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>Forgets every cached resource without unloading it (process reset between tests).</summary>
    internal static void ResetForTests()
    {
        cache.TakeAll();
        loading.Clear();
    }
}
