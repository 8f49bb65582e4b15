namespace Engine.Assets;

/// <summary>
/// An opened asset bundle (a <see cref="BundleArchive"/> file). Loaded bundles are registered by the name in
/// their index; opening a bundle whose name is loaded already fails with <see cref="InvalidOperationException"/>
/// (two owners of one bundle would unload each other's objects), so callers share a loaded bundle through
/// <see cref="GetLoaded"/>. Assets load by name and kind; the same name and kind give the same object until it
/// is unloaded. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    static readonly Dictionary<string, AssetBundle> loaded = new(StringComparer.Ordinal);

    readonly BundleArchive archive;
    internal readonly AssetCache Cache = new();

    static AssetBundle() => ProcessReset.Register(() => UnloadAllAssetBundles(false));

    AssetBundle(BundleArchive archive)
    {
        this.archive = archive;
    }

    /// <summary>The bundle's name as its index records it (e.g. "ui.varn").</summary>
    public string Name => archive.Name;

    /// <summary>The file it was opened from.</summary>
    public string FilePath => archive.FilePath;

    /// <summary>False after <see cref="Unload"/>.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The loaded bundle of that name, or null.</summary>
    public static AssetBundle? GetLoaded(string name) =>
        name != null && loaded.TryGetValue(name, out var b) ? b : null;

    /// <summary>Every loaded bundle, in no particular order.</summary>
    public static IReadOnlyCollection<AssetBundle> AllLoaded => loaded.Values.ToArray();

    /// <summary>Opens a bundle file. Null (with an error logged) when there is no file at <paramref name="path"/>.</summary>
    /// <exception cref="BundleFormatException">The file is not a bundle, or its index is damaged or lists a missing entry.</exception>
    /// <exception cref="InvalidOperationException">A bundle of the same name is loaded already.</exception>
    public static AssetBundle? LoadFromFile(string path)
    {
        var archive = OpenArchive(path);
        return archive is null ? null : Register(archive);
    }

    /// <summary>Reads and checks the file now and registers the bundle in a later frame; null as for <see cref="LoadFromFile"/>.</summary>
    public static Task<AssetBundle?> LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Run();

        async Task<AssetBundle?> Run()
        {
            ThrowIfNameLoadedFor(path);
            var archive = OpenArchive(path);
            await Wait.NextFrame();
            return archive is null ? null : Register(archive);
        }
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        foreach (var b in loaded.Values.ToArray()) b.Unload(unloadAllLoadedObjects);
    }

    static BundleArchive? OpenArchive(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            Log.Error("Unable to open the asset bundle " + path + ": there is no such file.");
            return null;
        }
        try { return BundleArchive.Open(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not FileNotFoundException)
        {
            throw new BundleFormatException(path, "cannot be read (" + e.Message + ")", e);
        }
    }

    // Fails early when a file of the same name is loaded, before reading it again.
    static void ThrowIfNameLoadedFor(string path)
    {
        foreach (var b in loaded.Values)
            if (string.Equals(Path.GetFullPath(b.FilePath), Path.GetFullPath(path), StringComparison.Ordinal))
                throw AlreadyLoaded(b.Name, path);
    }

    static AssetBundle Register(BundleArchive archive)
    {
        if (loaded.ContainsKey(archive.Name))
        {
            archive.Dispose();
            throw AlreadyLoaded(archive.Name, archive.FilePath);
        }
        var bundle = new AssetBundle(archive);
        loaded[archive.Name] = bundle;
        return bundle;
    }

    static InvalidOperationException AlreadyLoaded(string name, string path) =>
        new("The asset bundle \"" + name + "\" (" + path + ") is loaded already; use AssetBundle.GetLoaded(\"" + name + "\") or unload it first.");

    /// <summary>The names of the bundle's assets, in index order.</summary>
    public string[] GetAllAssetNames() => archive.Entries.Select(e => e.Name).ToArray();

    public bool Contains(string name) => archive.Contains(name);

    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset <paramref name="name"/> as <paramref name="kind"/>; null when the bundle has no such asset or
    /// it is of another kind. <c>typeof(object)</c> asks for whatever the asset is.</summary>
    /// <exception cref="AssetLoadException">The asset's data is damaged.</exception>
    /// <exception cref="InvalidOperationException">The bundle was unloaded.</exception>
    public object? LoadAsset(string name, Type kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(kind);
        ThrowIfUnloaded();
        if (!archive.TryGetEntry(name, out var info)) return null;
        return AssetLoading.Load(Cache, name, name, kind, info.Kind, () => ReadEntry(name), Describe(name), Name + "/" + name);
    }

    public async Task<T?> LoadAssetAsync<T>(string name) where T : class => (T?)await LoadAssetAsync(name, typeof(T));

    /// <summary>Reads the entry now and decodes it in a later frame; null as for <see cref="LoadAsset"/>.</summary>
    public Task<object?> LoadAssetAsync(string name, Type kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(kind);
        return Run();

        async Task<object?> Run()
        {
            ThrowIfUnloaded();
            if (!archive.TryGetEntry(name, out var info)) { await Wait.NextFrame(); return null; }
            return await AssetLoading.LoadAsync(Cache, name, name, kind, info.Kind, () => ReadEntry(name), Describe(name), Name + "/" + name);
        }
    }

    /// <summary>
    /// Closes the bundle and forgets it. With <paramref name="unloadAllLoadedObjects"/> every object loaded
    /// from it is unloaded as well (textures and clips release their data, templates refuse to instantiate);
    /// without, those objects stay usable. Calling it again does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        if (loaded.TryGetValue(Name, out var b) && ReferenceEquals(b, this)) loaded.Remove(Name);
        var objects = Cache.TakeAll();
        if (unloadAllLoadedObjects)
            foreach (var o in objects) AssetCache.Release(o);
        archive.Dispose();
    }

    public override string ToString() => "AssetBundle(" + Name + (IsLoaded ? "" : ", unloaded") + ")";

    string Describe(string asset) => FilePath + ": asset \"" + asset + "\"";

    byte[] ReadEntry(string name)
    {
        try { return archive.ReadBytes(name); }
        catch (BundleFormatException e) { throw new AssetLoadException(Describe(name), e.Problem, e); }
    }

    void ThrowIfUnloaded()
    {
        if (!IsLoaded) throw new InvalidOperationException("The asset bundle \"" + Name + "\" was unloaded.");
    }
}
