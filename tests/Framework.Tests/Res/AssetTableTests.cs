/*
 * Covers the lookup that turns an asset path into a bundle name and a short name, the loading of
 * the asset table and framework configuration from packaged JSON, and the choice of bundle folder
 * and manifest per platform. Tests write their files through a ResFixture before the first access
 * to AssetTable.S, FrameworkConfig.S or a loader, because the files are read on that access.
 * Disposing the fixture resets the singletons, so the next test reads its own files.
 */
using Engine.Assets;
using Varn;

namespace Framework.Tests.Res;

public sealed class AssetTableTests : IDisposable
{
    readonly ResFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData("cfg_level", "config.varn", "cfg_level")]
    [InlineData("audio/Button", "audio.varn", "Button")]
    [InlineData("ui/icons/Star", "ui/icons.varn", "Star")]
    [InlineData("icons/Star", "ui/icons.varn", "Star")] // the directory part only has to end the bundle name
    public void A_path_splits_at_its_last_slash_and_the_directory_part_picks_the_bundle(string path, string bundle, string shortName)
    {
        // The additional bundles are decoys. For "audio/Button", ui.varn does not match and
        // audio.bytes must not count as a second match; for "icons/Star", skins.varn is passed
        // over because its name does not end in "icons". The path "cfg_level" has no directory
        // part and needs none, as its entry lists one bundle.
        fx.AssetTableOf(
            ("cfg_level", new[] { "config.varn" }),
            ("Button", new[] { "ui.varn", "audio.varn", "audio.bytes" }),
            ("Star", new[] { "skins.varn", "ui/icons.varn" }));

        Assert.Equal(new[] { bundle, shortName }, AssetTable.S.GetAssetBundleNameAndShortName(path));
    }

    /// <summary>
    /// Without a directory part both bundles qualify, and the message names the two in list order.
    /// The directory "sound" fits neither, so that message repeats the path as it was asked for.
    /// </summary>
    [Theory]
    [InlineData("Button", "存在同名的资源：ui.varn 和 audio.varn")]
    [InlineData("sound/Button", "不存在该资源：sound/Button")]
    public void A_directory_part_that_matches_two_bundles_or_none_fails_with_its_message(string path, string message)
    {
        fx.AssetTableOf(("Button", new[] { "ui.varn", "audio.varn" }));

        var e = Assert.Throws<InvalidOperationException>(() => AssetTable.S.GetAssetBundleNameAndShortName(path));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_short_name_the_table_lacks_is_a_missing_key()
    {
        fx.AssetTableOf(("Button", new[] { "audio.varn" }));

        // The table has no entry for "Click" at all, so this is a missing key; the message about a
        // resource that does not exist belongs to a known short name with a wrong directory part.
        var e = Assert.Throws<KeyNotFoundException>(() => AssetTable.S.GetAssetBundleNameAndShortName("audio/Click"));
        Assert.Contains("Click", e.Message);
    }

    [Fact]
    public void The_table_loads_once_through_the_BaseConfig_loader()
    {
        fx.AssetTableOf(("Button", new[] { "audio.varn" }));

        var table = AssetTable.S;

        Assert.Same(table, AssetTable.S);
        // Allocating with a tag in use returns the loader that already holds it, so this reaches
        // the one that loaded the table, and its single record shows that the second access loaded
        // nothing more.
        var loader = ResLoaderPool.S.AllocateWithTag(Define.FrameworkConfigResLoaderTag);
        var record = Assert.Single(loader.Records);
        Assert.Equal("resources://Config/AssetTable", record.Name);
        Assert.Same(table, record.Asset);
        Assert.Equal("Button", Assert.Single(table.AssetTableList).shortName);
    }

    [Fact]
    public void A_short_name_listed_twice_fails_the_load_and_a_corrected_table_loads_on_the_next_access()
    {
        // Short names are the lookup key, so two entries for "Button" cannot both be kept; the
        // load fails instead of picking one.
        fx.AssetTableOf(("Button", new[] { "audio.varn" }), ("Button", new[] { "ui.varn" }));

        var e = Assert.Throws<InvalidOperationException>(() => AssetTable.S);
        Assert.Contains("Button", e.Message);

        // The loaded table stays cached in its record; drop it so that the corrected file is read.
        ResLoaderPool.S.Recycle(ResLoaderPool.S.AllocateWithTag(Define.FrameworkConfigResLoaderTag));
        fx.AssetTableOf(("Button", new[] { "audio.varn" }));
        // The failed access left no instance behind, so this one builds the table again from the
        // corrected file.
        Assert.Equal(new[] { "audio.varn", "Button" }, AssetTable.S.GetAssetBundleNameAndShortName("audio/Button"));
    }

    [Fact]
    public void Added_assets_join_the_entry_of_their_short_name()
    {
        fx.AssetTableOf(("Button", new[] { "ui.varn" }));
        var table = AssetTable.S;

        // "Button" has an entry, so the bundle is appended after ui.varn; "Click" has none and
        // gets a new entry at the end of the list.
        table.AddAssetData(new AssetData("Button", "audio.varn"));
        table.AddAssetData(new AssetData("Click", "audio.varn"));

        Assert.Equal(new[] { "Button", "Click" }, table.AssetTableList.Select(i => i.shortName));
        Assert.Equal(new[] { "ui.varn", "audio.varn" }, table.AssetTableList[0].AssetBundleList);
        // The lookup finds the added entry without a reload, so adding must update the index as
        // well as the list.
        Assert.Equal(new[] { "audio.varn", "Click" }, table.GetAssetBundleNameAndShortName("audio/Click"));
    }

    [Fact]
    public void The_framework_configuration_loads_its_templates_and_tool_settings()
    {
        // A "$resource" path leaves out the extension: "UI/Root" is read from UI/Root.json.
        fx.Resource("UI/Root.json", "{ \"name\": \"UIRoot\" }")
          .Resource("UI/Layer.json", "{ \"name\": \"UILayer\" }")
          .Resource("Config/FrameworkConfig.json", """
            { "UIRoot": { "$resource": "UI/Root" }, "UILayer": { "$resource": "UI/Layer" },
              "AutoSetLabelsPaths": [ "Assets/Art" ], "AutoSetLabelsExcludeSuffix": [ ".meta" ],
              "AssetTableSavePath": "Assets/Resources/Config" }
            """);

        var config = FrameworkConfig.S;

        Assert.Same(config, FrameworkConfig.S);
        // A template takes its name from the last part of its resource path, here "Root"; the node
        // made from it takes the "name" in the JSON, here "UIRoot", as the last assertion shows.
        Assert.Equal(("Root", "Layer"), (config.UIRoot!.Name, config.UILayer!.Name));
        // The JSON has no Audio entry, and a missing template stays null instead of failing the
        // load.
        Assert.Null(config.Audio);
        Assert.Equal(new[] { "Assets/Art" }, config.AutoSetLabelsPaths);
        Assert.Equal(new[] { ".meta" }, config.AutoSetLabelsExcludeSuffix);
        Assert.Equal("Assets/Resources/Config", config.AssetTableSavePath);
        Assert.Equal("UIRoot", config.UIRoot.Instantiate().Name);
    }

    [Fact]
    public void A_missing_configuration_fails_every_access_with_its_name()
    {
        var e = Assert.Throws<InvalidOperationException>(() => FrameworkConfig.S);
        Assert.Equal("配置资源不存在：resources://Config/FrameworkConfig", e.Message);
        // The first failure must not leave an empty configuration behind that this access would
        // return.
        Assert.Throws<InvalidOperationException>(() => FrameworkConfig.S);
    }
}

public sealed class BundleCatalogueTests
{
    [Theory]
    [InlineData(RuntimePlatformKind.OSXPlayer, "OSX")]
    [InlineData(RuntimePlatformKind.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatformKind.IPhonePlayer, "IOS")]
    [InlineData(RuntimePlatformKind.Android, "Android")]
    [InlineData(RuntimePlatformKind.LinuxPlayer, "Linux")]
    [InlineData(RuntimePlatformKind.WebGLPlayer, "WebGL")]
    [InlineData(RuntimePlatformKind.Other, "")]
    public void Platforms_map_to_their_bundle_folder_names(RuntimePlatformKind platform, string name) =>
        Assert.Equal(name, ResMgrUtil.GetPlatformName(platform));

    [Fact]
    public void The_running_platform_is_the_engines()
    {
        using var fx = new ResFixture();
        Assert.Equal(Engine.Platform.PlatformName, ResMgrUtil.GetPlatformName());
    }

    [Fact]
    public void On_Android_bundles_and_the_manifest_come_from_the_Android_folder()
    {
        // The override is in place before the fixture works out its bundle folder, so bundles are
        // written where the loader will look for them.
        using var fx = new ResFixture(RuntimePlatformKind.Android);
        // WriteManifest comes last because it writes out the dependencies gathered by the Bundle
        // calls before it.
        fx.Bundle("ui.varn", new[] { "icons.varn" }, "Panel").Bundle("icons.varn").WriteManifest();

        Assert.Equal(Path.Combine(fx.Data, "AssetBundles", "Android", "x"), ResMgrUtil.FullPathForAssetBundle("x"));
        Assert.Equal(new[] { "icons.varn" }, ResData.S.GetDirectDependencies("ui.varn"));
        // A bundle the manifest does not know counts as one without dependencies, not as an error.
        Assert.Empty(ResData.S.GetDirectDependencies("unknown.varn"));
        Assert.Equal("Panel of ui.varn", new ResLoader().Load<TextAsset>("ui.varn", "Panel")!.Text);
        Assert.Equal(Path.Combine(fx.Data, "AssetBundles", "Android", "ui.varn"), AssetBundle.GetLoaded("ui.varn")!.FilePath);
        Assert.Empty(ResData.S.AssetBundleDataList);
        Assert.Null(ResData.S.GetAssetFromAssetDatabase<TextAsset>("ui.varn", "Panel"));
    }

    [Fact]
    public void Without_a_readable_manifest_the_first_bundle_load_fails_and_a_later_one_reads_it()
    {
        using var fx = new ResFixture();
        var loader = new ResLoader();

        var e = Assert.Throws<InvalidOperationException>(() => loader.Load<AssetBundle>("ui.varn"));
        Assert.StartsWith("资源清单不存在：", e.Message);
        // The record has gone back to Waiting, so the next load may start afresh; a record stuck
        // in Loading would refuse it as a repeated load.
        Assert.Equal(ResState.Waiting, ResFixture.Record("ui.varn").State);

        // A manifest bundle without its manifest fails too, and is closed again for the next attempt.
        fx.Bundle(fx.Platform, null, "Other");
        e = Assert.Throws<InvalidOperationException>(() => loader.Load<AssetBundle>("ui.varn"));
        Assert.Contains("AssetBundleManifest", e.Message);

        // Replaces the manifest bundle that held no manifest. The same loader then succeeds, which
        // shows that neither failure was remembered.
        fx.Bundle("ui.varn", null, "Panel").WriteManifest();
        Assert.Equal("ui.varn", loader.Load<AssetBundle>("ui.varn")!.Name);
    }
}
