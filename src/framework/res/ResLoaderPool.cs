using Engine;

namespace Varn;

/// <summary>
/// Hands out one shared <see cref="ResLoader"/> per tag: every owner asking for the same tag gets the same
/// loader until it is recycled. Recycling releases the loader's records and forgets its tag; up to ten
/// recycled loaders are kept for reuse.
/// </summary>
public sealed class ResLoaderPool : AbstractPool<ResLoaderPool, ResLoader>
{
    bool mCreateWithTag;
    readonly Dictionary<string, ResLoader> mResLoadersTagDict = new(StringComparer.Ordinal);

    ResLoaderPool() { }

    public override int mPoolItemMax => 10;

    /// <summary>The loader of <paramref name="tag"/>, made (or taken from the recycled ones) on the tag's first request.</summary>
    public ResLoader AllocateWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (mResLoadersTagDict.TryGetValue(tag, out var existing)) return existing;
        mCreateWithTag = true;
        ResLoader loader;
        try { loader = Allocate(); }
        finally { mCreateWithTag = false; }
        loader.Tag = tag;
        mResLoadersTagDict.Add(tag, loader);
        return loader;
    }

    protected override bool OnPoolItemAllocate()
    {
        if (mCreateWithTag) return true;
        Log.Error("请通过AllocateWithTag的方式创建ResLoader"); // not-ui: the framework's failure text, Chinese by its contract (logged)
        return false;
    }

    protected override ResLoader OnPoolItemCreate() => new();

    /// <summary>Releases the loader's records and forgets its tag; the loader keeps its old tag text until it is
    /// handed out again.</summary>
    protected override bool OnPoolItemRecycle(ResLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        loader.ReleaseAll();
        mResLoadersTagDict.Remove(loader.Tag);
        return true;
    }
}
