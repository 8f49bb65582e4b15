/*
 * Checks how loaders share resources through ResMgr's records. A load by short name asks the asset
 * table for the bundle, takes or creates a record for the asset, and loads the bundle through a
 * record of its own. A record moves from Waiting to Loading to Loaded and falls back to Waiting on
 * failure, which is what permits a retry. Tests write files with ResFixture first and then drive
 * the host's frames to complete asynchronous loads.
 */
using Engine.Assets;
using Varn;

namespace Framework.Tests.Res;

public sealed class ResLoaderTests : IDisposable
{
    readonly ResFixture fx = new();

    public void Dispose() => fx.Dispose();

    ResFixture AudioBundle() =>
        fx.Bundle("audio.varn", null, "Click", "Success", "Victory")
          .WriteManifest()
          .AssetTableOf(("Click", new[] { "audio.varn" }), ("Success", new[] { "audio.varn" }), ("Victory", new[] { "audio.varn" }));

    [Fact]
    public void Two_asynchronous_loads_of_one_name_share_one_load_and_one_asset()
    {
        AudioBundle();
        var a = new ResLoader();
        var b = new ResLoader();

        var first = a.LoadAsync<TextAsset>("Click");
        // No frame is run between the three calls, so the later ones meet a record that is still
        // loading and must join it.
        var second = b.LoadAsync<TextAsset>("Click");
        var third = a.LoadAsync<TextAsset>("Click");

        var click = fx.Host.Await(first);
        Assert.Same(click, fx.Host.Await(second));
        Assert.Same(click, fx.Host.Await(third));
        Assert.Equal("Click of audio.varn", click!.Text);
        var res = ResFixture.Record("Click");
        Assert.Equal(2, res.RecordCount); // a counts it once although it asked twice
        // The order follows the work: the table is needed to resolve "Click", then the asset's
        // record is made, then that of the bundle it comes from.
        Assert.Equal(new[] { "resources://Config/AssetTable", "Click", "audio.varn" }, ResFixture.RecordNames());
    }

    [Fact]
    public void Assets_of_one_bundle_loaded_together_open_the_bundle_once()
    {
        AudioBundle();
        var loader = new ResLoader();

        // The engine refuses to open one bundle file twice, so a second open would fault these loads.
        var loads = new[] { "Click", "Success", "Victory" }.Select(n => loader.LoadAsync<TextAsset>(n)).ToArray();
        Assert.Equal(ResState.Loading, ResFixture.Record("audio.varn").State);
        fx.Host.Await(Task.WhenAll(loads));

        Assert.Equal(new[] { "Click of audio.varn", "Success of audio.varn", "Victory of audio.varn" },
            loads.Select(l => fx.Host.Await(l)!.Text));
        // One loader asked for all three assets, yet the count is 3: the bundle is held once for
        // each asset loaded from it, not once per loader.
        Assert.Equal(3, ResFixture.Record("audio.varn").RecordCount);
        Assert.Single(ResMgr.S.SharedLoadReses, r => r.Name == "audio.varn");
    }

    [Fact]
    public void A_synchronous_load_of_a_record_still_loading_fails_and_the_record_stays_held()
    {
        AudioBundle();
        var loader = new ResLoader();
        var pending = loader.LoadAsync<TextAsset>("Click");

        var other = new ResLoader();
        var e = Assert.Throws<InvalidOperationException>(() => other.Load<TextAsset>("Click"));
        Assert.Equal("请不要重复加载资源：Click", e.Message);
        // The refused call has already taken the record into this loader, so the loader counts as
        // a holder and must release it like a loaded one.
        Assert.Contains(ResFixture.Record("Click"), other.Records);
        Assert.Equal(2, ResFixture.Record("Click").RecordCount);

        Assert.NotNull(fx.Host.Await(pending));
        Assert.NotNull(other.Load<TextAsset>("Click")); // loaded now: the same call succeeds
    }

    [Fact]
    public void The_bundle_kind_names_a_bundle_directly_without_the_asset_table()
    {
        // No asset table exists: consulting it would fail.
        fx.Bundle("ui/common.varn", null, "Panel").WriteManifest();
        var loader = new ResLoader();

        var bundle = loader.Load<AssetBundle>("ui/common.varn");

        Assert.Equal("ui/common.varn", bundle!.Name);
        Assert.Equal(new[] { "ui/common.varn" }, ResFixture.RecordNames());
        // Naming both the bundle and the asset also bypasses the table, so this load works without
        // one.
        Assert.Equal("Panel of ui/common.varn", loader.Load<TextAsset>("ui/common.varn", "Panel")!.Text);
    }

    /// <summary>
    /// Three ways out of the folder: climbing at once, climbing after a subfolder ("ui/.." is back
    /// at the folder and the second ".." goes above it), and a rooted path, which Path.Combine
    /// would return in place of the folder.
    /// </summary>
    [Theory]
    [InlineData("../escape.varn")]
    [InlineData("ui/../../escape.varn")]
    [InlineData("/etc/passwd")]
    public void A_bundle_name_that_leaves_the_bundle_folder_is_refused_before_a_record_exists(string name)
    {
        // With a manifest in place, its absence cannot be what makes the load fail.
        fx.WriteManifest();
        var loader = new ResLoader();

        var e = Assert.Throws<ArgumentException>(() => loader.Load<AssetBundle>(name));
        Assert.Contains(name, e.Message);
        // The name is checked before anything is stored, so a refused name leaves no entry in the
        // shared list or in the loader.
        Assert.Empty(ResMgr.S.SharedLoadReses);
        Assert.Empty(loader.Records);
    }

    [Fact]
    public void Asset_table_failures_reach_the_caller_and_create_no_record()
    {
        AudioBundle();
        var loader = new ResLoader();

        Assert.Throws<KeyNotFoundException>(() => loader.Load<TextAsset>("Unknown"));
        var async = loader.LoadAsync<TextAsset>("audio/Unknown"); // delivered through the task, not at the call
        Assert.Throws<KeyNotFoundException>(() => fx.Host.Await(async));
        // The short name is known here and only the directory part is wrong, hence a different
        // exception type from the one above.
        var wrongFolder = Assert.Throws<InvalidOperationException>(() => loader.Load<TextAsset>("ui/Click"));
        Assert.Equal("不存在该资源：ui/Click", wrongFolder.Message);
        Assert.Equal(new[] { "resources://Config/AssetTable" }, ResFixture.RecordNames()); // the table's own record only
    }

    [Fact]
    public void The_callback_form_hands_over_the_result_and_is_not_called_on_failure()
    {
        AudioBundle();
        var loader = new ResLoader();
        var results = new List<string?>();

        // The three calls cover success, an asset the bundle lacks, and a refused name. A missing
        // asset is not a failure: its callback runs with null. Only the refused name ends in a
        // logged error and no callback.
        loader.LoadAsync<TextAsset>("audio.varn", "Success", t => results.Add(t?.Text));
        loader.LoadAsync<TextAsset>("audio.varn", "Missing", t => results.Add(t?.Text));
        loader.LoadAsync<TextAsset>("../x.varn", "Click", t => results.Add("must not be called"));
        Assert.Empty(results);

        fx.Host.RunUntil(() => results.Count == 2);
        // The further frames give a wrong third callback time to show up before the results are
        // compared.
        fx.Host.RunFrames(5);

        // The loads may finish in either order, so the results are sorted; null sorts before text.
        Assert.Equal(new[] { null, "Success of audio.varn" }, results.OrderBy(r => r, StringComparer.Ordinal));
        Assert.Contains(fx.Host.LogSink.Errors, m => m.Contains("../x.varn"));
    }

    [Fact]
    public void A_failed_load_is_not_left_loading_its_waiters_get_the_error_and_a_later_load_succeeds()
    {
        // A template that does not parse fails in the frame after the file is read, so the second loader
        // arrives while the record is Loading and waits on its LoadedTask.
        fx.Resource("UI/Panel.json", "{ not json");
        var loader = new ResLoader();
        var first = loader.LoadAsync<ObjectTemplate>("resources://UI/Panel");
        var waiter = new ResLoader().LoadAsync<ObjectTemplate>("resources://UI/Panel");
        var res = ResFixture.Record("resources://UI/Panel");
        // Taken before the failure, because the record offers a new task for the next attempt:
        // this one ends faulted while res.LoadedTask further down completes with true.
        var firstLoadedTask = res.LoadedTask;

        Assert.Throws<AssetLoadException>(() => fx.Host.Await(first));
        Assert.Throws<AssetLoadException>(() => fx.Host.Await(waiter));
        Assert.True(firstLoadedTask.IsFaulted);
        Assert.Equal(ResState.Waiting, res.State);
        // The synchronous path must fail in the same way and also put the record back to Waiting,
        // or the load after the repair would be refused.
        Assert.Throws<AssetLoadException>(() => loader.Load<ObjectTemplate>("resources://UI/Panel"));
        Assert.Equal(ResState.Waiting, res.State);

        fx.Resource("UI/Panel.json", "{ \"name\": \"Panel\" }");
        var template = fx.Host.Await(loader.LoadAsync<ObjectTemplate>("resources://UI/Panel"));

        Assert.Equal("Panel", template!.Name);
        Assert.Same(res, ResFixture.Record("resources://UI/Panel"));
        Assert.Equal(ResState.Loaded, res.State);
        Assert.True(fx.Host.Await(res.LoadedTask));
        // Two loaders hold the record. The failures did not release it, and the repeated calls on
        // the first loader did not count again.
        Assert.Equal(2, res.RecordCount);
    }

    [Fact]
    public void A_damaged_bundle_fails_its_load_and_loads_once_repaired()
    {
        // This manifest lists no bundles; ui.varn is still looked for, with no dependencies to
        // load first.
        fx.WriteManifest();
        File.WriteAllText(Path.Combine(fx.BundleFolder, "ui.varn"), "not a bundle");
        var loader = new ResLoader();

        Assert.Throws<BundleFormatException>(() => loader.Load<AssetBundle>("ui.varn"));
        // The synchronous failure left the record in Waiting, so this call really reads the file
        // again instead of returning an old result.
        Assert.Throws<BundleFormatException>(() => fx.Host.Await(loader.LoadAsync<AssetBundle>("ui.varn")));
        Assert.Equal(ResState.Waiting, ResFixture.Record("ui.varn").State);

        fx.Bundle("ui.varn", null, "Panel");
        Assert.Equal("ui.varn", loader.Load<AssetBundle>("ui.varn")!.Name);
        Assert.Equal(ResState.Loaded, ResFixture.Record("ui.varn").State);
    }

    [Fact]
    public void An_asset_whose_bundle_file_is_missing_fails_naming_both()
    {
        // The table points to a bundle for which no file is written, so the lookup succeeds and
        // the failure comes only when the asset is loaded.
        fx.WriteManifest().AssetTableOf(("Panel", new[] { "ui.varn" }));
        var loader = new ResLoader();

        var e = Assert.Throws<InvalidOperationException>(() => loader.Load<TextAsset>("Panel"));
        Assert.Contains("ui.varn", e.Message);
        Assert.Contains("Panel", e.Message);
        Assert.Equal(ResState.Waiting, ResFixture.Record("Panel").State);
        // A missing file is not an error of the bundle's own record: it loaded as nothing.
        Assert.Equal(ResState.Loaded, ResFixture.Record("ui.varn").State);
        // Callers must therefore not take Loaded to mean that there is an asset: for a bundle
        // without a file it is null.
        Assert.Null(ResFixture.Record("ui.varn").Asset);
    }
}
