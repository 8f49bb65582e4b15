/*
 * Checks how named resource records are made, shared between loaders, loaded and unloaded, using
 * data files that ResFixture writes. A test first writes its resources or bundles through fx,
 * because the loads read them from there, and then drives one or more ResLoader objects. The
 * outcome is read from the shared side: ResFixture.Record finds a record by name,
 * ResMgr.S.SharedLoadReses lists the live ones, and AssetBundle.GetLoaded tells whether a bundle
 * is open. Since loaders share records, the number of loaders holding a record decides when it
 * unloads.
 */
using Engine.Assets;
using Varn;

namespace Framework.Tests.Res;

public sealed class ResRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own
    /// fixture, and Dispose ends it before the next.
    /// </summary>
    readonly ResFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Factory_picks_the_record_kind_from_the_names()
    {
        var asset = Assert.IsType<AssetRes>(ResFactory.Create("Button", ""));
        Assert.Equal(("Button", ""), (asset.Name, asset.OwnerBundleName));

        // The prefix stays in Name, which is the key for lookups, but is cut from AssetPath, which
        // is relative to the resources.
        var resource = Assert.IsType<ResourceRes>(ResFactory.Create("resources://Config/AssetTable", null));
        Assert.Equal(("resources://Config/AssetTable", "Config/AssetTable"), (resource.Name, resource.AssetPath));

        var bundle = Assert.IsType<AssetBundleRes>(ResFactory.Create("ui.varn", null));
        Assert.Equal("ui.varn", bundle.Name);
        Assert.Equal(Path.Combine(fx.BundleFolder, "ui.varn"), bundle.AssetPath);

        // Creating a record neither starts a load nor counts as holding it; both are left to the
        // loader.
        foreach (var res in new BaseRes[] { asset, resource, bundle })
        {
            Assert.Equal(ResState.Waiting, res.State);
            Assert.Equal(0, res.RecordCount);
        }
    }

    [Fact]
    public void A_record_held_by_two_loaders_unloads_only_after_both_released_it()
    {
        fx.Resource("Text/Hello.txt", "hello");
        var a = new ResLoader();
        var b = new ResLoader();

        var first = a.Load<TextAsset>("resources://Text/Hello");
        Assert.Same(first, a.Load<TextAsset>("resources://Text/Hello"));
        var res = ResFixture.Record("resources://Text/Hello");
        Assert.Equal(1, res.RecordCount); // one loader counts a record once
        Assert.Single(a.Records);

        // The second loader finds the record by name, so it gets the same object: the count goes
        // from 1 to 2 while the shared list still has one entry.
        Assert.Same(first, b.Load<TextAsset>("resources://Text/Hello"));
        Assert.Equal(2, res.RecordCount);
        Assert.Single(ResMgr.S.SharedLoadReses);

        // Only this loader's hold is dropped, 2 to 1, and the asset must survive because b still
        // uses it.
        a.ReleaseAll();
        Assert.Equal(1, res.RecordCount);
        Assert.False(first!.IsUnloaded);
        Assert.Empty(a.Records);
        Assert.Contains(res, ResMgr.S.SharedLoadReses);

        // The count reaches 0 here, which unloads the asset, clears it from the record and takes
        // the record off the shared list.
        b.ReleaseAll();
        Assert.True(first.IsUnloaded);
        Assert.Null(res.Asset);
        Assert.Empty(ResMgr.S.SharedLoadReses);

        // The loader stays usable; the released record is gone, so a new one is made.
        var again = a.Load<TextAsset>("resources://Text/Hello");
        Assert.NotSame(res, ResFixture.Record("resources://Text/Hello"));
        Assert.Equal("hello", again!.Text);
    }

    [Fact]
    public void Releasing_more_often_than_recorded_does_not_unload_twice()
    {
        fx.Resource("Text/Hello.txt", "hello");
        var loader = new ResLoader();
        loader.Load<TextAsset>("resources://Text/Hello");
        var res = ResFixture.Record("resources://Text/Hello");
        // A second live record acts as a bystander, so a repeated unload that hit the wrong entry
        // would show up as its loss.
        fx.Resource("Text/Other.txt", "other");
        var other = new ResLoader().Load<TextAsset>("resources://Text/Other");

        // The count goes 1, 0, -1. The record unloads on the way through 0, and the step to -1
        // must leave the shared list as it is.
        res.Release(this);
        res.Release(this);

        Assert.Equal(-1, res.RecordCount);
        Assert.False(other!.IsUnloaded);
        Assert.Equal(new[] { "resources://Text/Other" }, ResFixture.RecordNames());
    }

    [Fact]
    public void A_missing_resource_or_another_kind_loads_as_nothing_but_the_record_is_loaded()
    {
        fx.Resource("Text/Hello.txt", "hello");
        var loader = new ResLoader();

        // Loaded means that the attempt has ended, not that an asset was found, so callers must
        // still check the result for null.
        Assert.Null(loader.Load<TextAsset>("resources://Text/Missing"));
        Assert.Equal(ResState.Loaded, ResFixture.Record("resources://Text/Missing").State);

        // The record is found by name alone; an asset of another kind stays in it and reads as nothing.
        Assert.NotNull(loader.Load<TextAsset>("resources://Text/Hello"));
        Assert.Null(loader.Load<ObjectTemplate>("resources://Text/Hello"));
        Assert.IsType<TextAsset>(ResFixture.Record("resources://Text/Hello").Asset);
    }

    [Fact]
    public void LoadedTask_completes_when_the_record_is_loaded_with_its_asset_set()
    {
        fx.Resource("Text/Hello.txt", "hello");
        var loader = new ResLoader();

        var load = loader.LoadAsync<TextAsset>("resources://Text/Hello");
        // LoadAsync has already made the record when it returns its task, so the lookup works
        // before any frame has run.
        var res = ResFixture.Record("resources://Text/Hello");
        Assert.Equal(ResState.Loading, res.State); // set before the load's first wait
        Assert.False(res.LoadedTask.IsCompleted);

        object? seenByWaiter = null;
        // This scheduler needs a current synchronization context and throws without one. The
        // continuation is posted there, so the host has to pump it. It copies res.Asset as it
        // runs; an asset set only after the waiters ran would leave null here.
        var waiter = res.LoadedTask.ContinueWith(_ => seenByWaiter = res.Asset, TaskScheduler.FromCurrentSynchronizationContext());
        fx.Host.Await(waiter);

        Assert.True(fx.Host.Await(res.LoadedTask));
        Assert.Equal(ResState.Loaded, res.State);
        Assert.Same(res.Asset, seenByWaiter);
        Assert.Equal("hello", fx.Host.Await(load)!.Text);
    }

    [Fact]
    public void Synchronous_bundle_load_loads_dependencies_first_in_manifest_order()
    {
        // The dependencies are listed as c, a, b on purpose: an alphabetical order could not be
        // told apart from the manifest's. Only b.varn has a dependency of its own, d.varn.
        fx.Bundle("main.varn", new[] { "c.varn", "a.varn", "b.varn" })
          .Bundle("a.varn").Bundle("b.varn", new[] { "d.varn" }).Bundle("c.varn").Bundle("d.varn")
          .WriteManifest();
        var loader = new ResLoader();

        var bundle = loader.Load<AssetBundle>("main.varn");

        Assert.Equal("main.varn", bundle!.Name);
        // Records are made just before they load: main first, then its dependencies in manifest order,
        // each with its own dependencies before the next.
        Assert.Equal(new[] { "main.varn", "c.varn", "a.varn", "b.varn", "d.varn" }, ResFixture.RecordNames());
        Assert.All(ResMgr.S.SharedLoadReses, r => Assert.Equal(ResState.Loaded, r.State));
        // GetLoaded asks the engine instead of the records, so this shows that the bundles are
        // really open.
        Assert.All(new[] { "a.varn", "b.varn", "c.varn", "d.varn" }, n => Assert.NotNull(AssetBundle.GetLoaded(n)));
        Assert.Single(loader.Records); // the dependencies are held by the bundle record's own loader
    }

    [Fact]
    public void Asynchronous_bundle_load_starts_all_dependencies_together_and_opens_its_file_after_them()
    {
        // b.varn has a dependency of its own, so it finishes frames later than a.varn and c.varn.
        fx.Bundle("main.varn", new[] { "a.varn", "b.varn", "c.varn" })
          .Bundle("a.varn").Bundle("b.varn", new[] { "d.varn" }).Bundle("c.varn").Bundle("d.varn")
          .WriteManifest();
        var loader = new ResLoader();

        var load = loader.LoadAsync<AssetBundle>("main.varn");

        // All three started at once, before any frame ran.
        Assert.All(new[] { "a.varn", "b.varn", "c.varn", "d.varn" },
            n => Assert.Equal(ResState.Loading, ResFixture.Record(n).State));
        int frames = 0;
        while (!load.IsCompleted)
        {
            // Looked at before each tick, so the first frame that finds main.varn open is caught,
            // and its three direct dependencies must be Loaded by then.
            if (AssetBundle.GetLoaded("main.varn") != null)
                Assert.All(new[] { "a.varn", "b.varn", "c.varn" }, n => Assert.Equal(ResState.Loaded, ResFixture.Record(n).State));
            fx.Host.Tick();
            // The limit turns a load that never completes into a failure instead of an endless
            // loop.
            Assert.True(++frames < 100);
        }
        Assert.Equal("main.varn", fx.Host.Await(load)!.Name);
        Assert.All(ResMgr.S.SharedLoadReses, r => Assert.Equal(ResState.Loaded, r.State));
        // d.varn, then b.varn, then main.varn each open in a later frame.
        Assert.True(frames >= 3);
    }

    [Fact]
    public void Releasing_an_asset_releases_its_bundle_once_then_the_bundle_releases_its_dependencies()
    {
        // MainView lives in ui.varn, which depends on icons.varn, and Star lives in icons.varn.
        // That gives icons.varn two independent holders.
        fx.Bundle("ui.varn", new[] { "icons.varn" }, "MainView")
          .Bundle("icons.varn", null, "Star")
          .WriteManifest()
          .AssetTableOf(("MainView", new[] { "ui.varn" }), ("Star", new[] { "icons.varn" }));
        var views = new ResLoader();
        var icons = new ResLoader();

        var view = views.Load<TextAsset>("MainView");
        var star = icons.Load<TextAsset>("Star");
        Assert.Equal(1, ResFixture.Record("ui.varn").RecordCount);
        Assert.Equal(2, ResFixture.Record("icons.varn").RecordCount); // ui.varn's dependency and Star's owner

        // The release runs down a chain: MainView reaches 0 and lets go of ui.varn, which reaches
        // 0 and lets go of icons.varn. That one only drops from 2 to 1, because Star still holds
        // it.
        views.ReleaseAll();

        Assert.True(view!.IsUnloaded);
        Assert.Null(AssetBundle.GetLoaded("ui.varn"));
        Assert.NotNull(AssetBundle.GetLoaded("icons.varn"));
        Assert.Equal(1, ResFixture.Record("icons.varn").RecordCount);
        Assert.False(star!.IsUnloaded);
        // icons.varn stands before Star because it was first loaded for ui.varn. The asset table's
        // record outlives both loaders' releases, so it appears in the last check too.
        Assert.Equal(new[] { "resources://Config/AssetTable", "icons.varn", "Star" }, ResFixture.RecordNames());

        icons.ReleaseAll();

        Assert.True(star.IsUnloaded);
        Assert.Null(AssetBundle.GetLoaded("icons.varn"));
        Assert.Equal(new[] { "resources://Config/AssetTable" }, ResFixture.RecordNames());
    }

    [Fact]
    public void Switching_simulation_mode_on_changes_nothing_assets_still_come_from_their_bundles()
    {
        fx.Bundle("icons.varn", null, "Star")
          .WriteManifest()
          .AssetTableOf(("Star", new[] { "icons.varn" }));
        // The assignment has no effect: the property still reads false below, and the load goes
        // through the bundle as usual.
        ResMgr.IsSimulationMode = true;
        var loader = new ResLoader();

        var star = loader.Load<TextAsset>("Star");

        Assert.NotNull(star);
        Assert.NotNull(AssetBundle.GetLoaded("icons.varn"));
        // Star's record is made before the record of the bundle that owns it, so the asset name
        // comes first here.
        Assert.Equal(new[] { "resources://Config/AssetTable", "Star", "icons.varn" }, ResFixture.RecordNames());
        Assert.False(ResMgr.IsSimulationMode);
        loader.ReleaseAll();
    }
}
