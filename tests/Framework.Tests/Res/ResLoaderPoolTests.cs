/*
 * Checks the pool that hands out resource loaders by tag. A tag in use leads to one shared loader;
 * recycling that loader releases its records, frees the tag and keeps the loader for reuse, up to
 * a limit of ten. The tests follow a loaded text asset through ResMgr's shared records to see that
 * recycling really lets go of it.
 */
using Engine.Assets;
using Varn;

namespace Framework.Tests.Res;

public sealed class ResLoaderPoolTests : IDisposable
{
    readonly ResFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Every_owner_of_a_tag_gets_the_same_loader()
    {
        var background = ResLoaderPool.S.AllocateWithTag("Tessel_BgView");
        var explanation = ResLoaderPool.S.AllocateWithTag("Tessel_BgView");
        var audio = ResLoaderPool.S.AllocateWithTag("AudioMgr");

        Assert.Same(background, explanation);
        Assert.NotSame(background, audio);
        Assert.Equal(("Tessel_BgView", "AudioMgr"), (background.Tag, audio.Tag));
        Assert.Equal("", new ResLoader().Tag);
    }

    [Fact]
    public void A_plain_allocate_is_refused_with_an_error()
    {
        Assert.Null(ResLoaderPool.S.Allocate());
        // The refusal is a null result plus a logged error that tells the caller to use
        // AllocateWithTag; nothing is thrown.
        Assert.Equal(new[] { "请通过AllocateWithTag的方式创建ResLoader" }, fx.Host.LogSink.Errors);
    }

    [Fact]
    public void Recycling_releases_the_records_forgets_the_tag_and_reuses_the_loader_last_in_first_out()
    {
        fx.Resource("Text/Hello.txt", "hello");
        var pool = ResLoaderPool.S;
        var first = pool.AllocateWithTag("FloatAnim");
        var second = pool.AllocateWithTag("AudioMgr");
        var hello = first.Load<TextAsset>("resources://Text/Hello");

        Assert.True(pool.Recycle(first));
        Assert.True(pool.Recycle(second));

        Assert.True(hello!.IsUnloaded);
        // The recycled loader was the last holder of the text, so its record leaves the shared
        // list and the asset is unloaded.
        Assert.Empty(ResMgr.S.SharedLoadReses);
        Assert.Equal(2, pool.CurCount);
        Assert.Equal("FloatAnim", first.Tag); // keeps its old tag until handed out again
        var next = pool.AllocateWithTag("FloatAnim");
        // The loader returned last comes out first. The other one still carries the tag
        // "FloatAnim", but a leftover tag plays no part in the choice and is overwritten on
        // allocation.
        Assert.Same(second, next);
        Assert.Equal("FloatAnim", next.Tag);
        Assert.Same(first, pool.AllocateWithTag("Other"));
        Assert.Equal(0, pool.CurCount);
    }

    [Fact]
    public void The_pool_keeps_ten_loaders_and_drops_the_eleventh_after_releasing_its_records()
    {
        fx.Resource("Text/Hello.txt", "hello");
        var pool = ResLoaderPool.S;
        var loaders = Enumerable.Range(0, 11).Select(i => pool.AllocateWithTag("tag" + i)).ToList();
        // The loader that will find the pool full is the one given an asset, so that the release
        // can be checked in exactly that case.
        var hello = loaders[10].Load<TextAsset>("resources://Text/Hello");

        Assert.All(loaders.Take(10), l => Assert.True(pool.Recycle(l)));
        // False means that the loader was not kept; its records are released all the same.
        Assert.False(pool.Recycle(loaders[10]));

        Assert.Equal(10, pool.CurCount);
        Assert.True(hello!.IsUnloaded);
        Assert.NotSame(loaders[10], pool.AllocateWithTag("tag10")); // the tag was forgotten all the same
    }

    [Fact]
    public void The_hidden_container_is_one_inactive_kept_node_per_pool_type()
    {
        var node = ResLoaderPool.MonoHideContainer;

        // Repeated access must return the same node rather than add a further hidden one to the
        // scene.
        Assert.Same(node, ResLoaderPool.MonoHideContainer);
        Assert.False(node.ActiveSelf);
        Assert.True(node.KeepAcrossScenes);
    }
}
