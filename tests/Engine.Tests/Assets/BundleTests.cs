/*
 * Takes asset bundles through their life: AssetFixtures writes an archive, AssetBundle opens it
 * inside a HeadlessHost, assets are loaded by name and type, and the bundle is unloaded with or
 * without its objects. An open bundle is registered by name and keeps the objects it has loaded,
 * so many assertions compare object identity and not just content. Asynchronous calls finish only
 * when the host runs frames, through Tick or Await. The remaining tests cover template references
 * into other bundles, the dependency manifest, and the errors for damaged or missing files.
 */
using Engine.Rendering;
using Engine.Assets;
using Engine.Testing;

namespace Engine.Tests.Assets;

/// <summary>
/// The Probe entry's JSON names no class, only values by field name; the type argument of LoadAsset
/// decides that this class is created.
/// </summary>
public sealed class ProbeConfig : ConfigAsset
{
    public int m_Level;
    public List<string> m_Names = new();
    /// <summary>
    /// The Probe entry gives no value for this field, and the config loads all the same.
    /// </summary>
    public ObjectTemplate? m_Template;
}

/// <summary>
/// Loaded bundles are looked up through static members, and many tests here use the name ui.varn.
/// xUnit runs the tests of one collection one after another, so they do not meet each other's
/// bundles.
/// </summary>
[Collection("Engine")]
public class BundleTests
{
    /// <summary>
    /// Templates name a component class with its namespace, and the compiler does not check this
    /// string, so it must follow the class if that is moved or renamed.
    /// </summary>
    const string Button = "Engine.Tests.Assets.ProbeButton";

    /// <summary>
    /// One entry for each kind the tests load, the manifest apart. Tests rely on the order of the
    /// entries, the id "main", the three text bytes and the four audio samples, so a change here
    /// reaches many assertions. The $$ prefix makes {{Button}} the inserted value and leaves single
    /// braces to the JSON.
    /// </summary>
    static BundleEntry[] UiEntries() =>
    [
        new("MainView", BundleAssetKind.Template, AssetFixtures.Utf8($$"""{ "components": [ { "type": "{{Button}}", "fields": { "id": "main" } } ] }""")),
        new("cfg_level", BundleAssetKind.Text, [1, 2, 3]),
        new("coin", BundleAssetKind.Texture, AssetFixtures.TinyPng()),
        new("Click", BundleAssetKind.Audio, AssetFixtures.Wav16(8000, 1, 2, 3, 4)),
        new("Probe", BundleAssetKind.Config, AssetFixtures.Utf8("""{ "m_Level": 4, "m_Names": ["a", "b"] }""")),
    ];

    [Fact]
    public void Assets_load_by_name_and_kind_and_repeat_loads_give_the_same_object()
    {
        using var host = HeadlessHost.Start();
        var bundle = AssetBundle.LoadFromFile(AssetFixtures.WriteBundle(host.Root, "ui.varn", UiEntries()))!;

        Assert.Equal("ui.varn", bundle.Name);
        Assert.Same(bundle, AssetBundle.GetLoaded("ui.varn"));
        Assert.Contains(bundle, AssetBundle.AllLoaded);
        // Names come back in the order in which the entries were written.
        Assert.Equal(new[] { "MainView", "cfg_level", "coin", "Click", "Probe" }, bundle.GetAllAssetNames());

        var template = bundle.LoadAsset<ObjectTemplate>("MainView")!;
        Assert.Equal("ui.varn/MainView", template.Source);
        Assert.Equal("main", template.Instantiate(null).GetComponent<ProbeButton>()!.id);
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("cfg_level")!.Bytes);
        // The archive holds coin only as a texture. The sprite is made around that texture, and
        // must share the Texture2D object already loaded.
        var texture = bundle.LoadAsset<Texture2D>("coin")!;
        var sprite = bundle.LoadAsset<Sprite>("coin")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(4, bundle.LoadAsset<AudioClip>("Click")!.Samples.Length);
        var config = bundle.LoadAsset<ProbeConfig>("Probe")!;
        Assert.Equal((4, "Probe"), (config.m_Level, config.Name));
        Assert.Equal(new[] { "a", "b" }, config.m_Names);

        Assert.Same(template, bundle.LoadAsset<ObjectTemplate>("MainView"));
        // Asked for as plain object, coin gives what its entry's kind stands for, the texture,
        // even though a sprite of that name has been loaded as well.
        Assert.Same(texture, bundle.LoadAsset("coin", typeof(object)));
        Assert.Same(config, bundle.LoadAsset<ProbeConfig>("Probe"));
    }

    [Fact]
    public void An_open_bundle_reads_its_assets_from_the_file_it_opened_while_the_file_is_replaced()
    {
        using var host = HeadlessHost.Start();
        string path = AssetFixtures.WriteBundle(host.Root, "ui.varn", UiEntries());
        var bundle = AssetBundle.LoadFromFile(path)!;
        // A build replaces the data folder while the game runs: what was opened stays readable, asset by asset.
        string next = AssetFixtures.WriteBundle(Path.Combine(host.Root, "next"), "ui.varn", new BundleEntry("cfg_level", BundleAssetKind.Text, [9]));
        // Neither asset read below was loaded before this move, so an object kept from an earlier
        // load cannot make the test pass. The replacement also has no Click entry, so the clip can
        // come only from the first archive.
        File.Move(next, path, overwrite: true);
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("cfg_level")!.Bytes);
        Assert.Equal(4, bundle.LoadAsset<AudioClip>("Click")!.Samples.Length);
        bundle.Unload(false);
        // Unloading frees the name, and opening the same path again now reads the replacement,
        // whose only text is the byte 9.
        Assert.Equal(new byte[] { 9 }, AssetBundle.LoadFromFile(path)!.LoadAsset<TextAsset>("cfg_level")!.Bytes);
    }

    [Fact]
    public void Missing_assets_and_assets_of_another_kind_yield_null()
    {
        using var host = HeadlessHost.Start();
        var bundle = AssetBundle.LoadFromFile(AssetFixtures.WriteBundle(host.Root, "ui.varn", UiEntries()))!;

        Assert.Null(bundle.LoadAsset<Texture2D>("nope"));
        // The entry exists but is a template. A wrong kind gives null just as an unknown name
        // does, so a caller cannot tell the two apart from the result.
        Assert.Null(bundle.LoadAsset<Texture2D>("MainView"));
        Assert.Null(bundle.LoadAsset<ObjectTemplate>("coin"));
        Assert.Null(bundle.LoadAsset<TextAsset>("coin"));
        Assert.Null(bundle.LoadAsset<AudioClip>("cfg_level"));
        Assert.Null(bundle.LoadAsset<ConfigAsset>("Probe")); // abstract: no class to create
        // A type that is no asset class also gives null and does not throw.
        Assert.Null(bundle.LoadAsset<string>("cfg_level"));
        Assert.Null(AssetBundle.GetLoaded("other.varn"));
    }

    [Fact]
    public void Asynchronous_loads_complete_in_a_later_frame_with_the_same_objects()
    {
        using var host = HeadlessHost.Start();
        string path = AssetFixtures.WriteBundle(host.Root, "ui.varn", UiEntries());

        var opening = AssetBundle.LoadFromFileAsync(path);
        // The bundle is neither finished nor registered before a frame has run, so code that
        // starts an open must wait for it before using GetLoaded.
        Assert.False(opening.IsCompleted);
        Assert.Null(AssetBundle.GetLoaded("ui.varn"));
        host.Tick();
        Assert.True(opening.IsCompletedSuccessfully);
        var bundle = host.Await(opening)!;
        Assert.Same(bundle, AssetBundle.GetLoaded("ui.varn"));

        var first = bundle.LoadAssetAsync<Sprite>("coin");
        // Both requests for coin are pending together, yet they must end in one sprite, which the
        // synchronous load further down returns too.
        var second = bundle.LoadAssetAsync<Sprite>("coin");
        var missing = bundle.LoadAssetAsync<Sprite>("nope");
        Assert.False(first.IsCompleted || second.IsCompleted || missing.IsCompleted);
        var sprite = host.Await(first)!;
        Assert.Same(sprite, host.Await(second));
        // An unknown name completes the task with null; it does not fault it.
        Assert.Null(host.Await(missing));
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("coin"));
        Assert.Same(sprite.Texture, bundle.LoadAsset<Texture2D>("coin"));
    }

    [Fact]
    public void A_loaded_bundle_cannot_be_opened_twice_until_it_is_unloaded()
    {
        using var host = HeadlessHost.Start();
        string path = AssetFixtures.WriteBundle(host.Root, "ui.varn", UiEntries());
        var bundle = AssetBundle.LoadFromFile(path)!;

        var e = Assert.Throws<InvalidOperationException>(() => AssetBundle.LoadFromFile(path));
        Assert.Contains("\"ui.varn\"", e.Message);
        // The asynchronous form reports the same conflict through its task: the call itself
        // returns, and the exception appears when the task is awaited.
        var async = AssetBundle.LoadFromFileAsync(path);
        Assert.Throws<InvalidOperationException>(() => host.Await(async));
        // The refused attempts must leave the first bundle registered.
        Assert.Same(bundle, AssetBundle.GetLoaded("ui.varn"));

        bundle.Unload(false);
        Assert.Null(AssetBundle.GetLoaded("ui.varn"));
        // Once unloaded, the path opens again, as a new bundle object and not the old one revived.
        Assert.NotSame(bundle, AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Unloading_with_objects_marks_everything_loaded_from_it_unloaded()
    {
        using var host = HeadlessHost.Start();
        var bundle = AssetBundle.LoadFromFile(AssetFixtures.WriteBundle(host.Root, "ui.varn", UiEntries()))!;
        var template = bundle.LoadAsset<ObjectTemplate>("MainView")!;
        var sprite = bundle.LoadAsset<Sprite>("coin")!;
        var clip = bundle.LoadAsset<AudioClip>("Click")!;
        var text = bundle.LoadAsset<TextAsset>("cfg_level")!;

        bundle.Unload(true);

        Assert.False(bundle.IsLoaded);
        Assert.Null(AssetBundle.GetLoaded("ui.varn"));
        Assert.True(template.IsUnloaded);
        // The mark is checked on the texture beneath the sprite, though the test loaded only the
        // sprite.
        Assert.True(sprite.Texture.IsUnloaded);
        Assert.True(clip.IsUnloaded);
        Assert.True(text.IsUnloaded);
        // An unloaded template refuses to build objects, and still knows its source, bundle and
        // asset name, for the message.
        var e = Assert.Throws<InvalidOperationException>(() => template.Instantiate(null));
        Assert.Contains("ui.varn/MainView", e.Message);
        // Loading from an unloaded bundle throws, unlike a missing name in a loaded one, which
        // gives null.
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<Sprite>("coin"));
    }

    [Fact]
    public void Unloading_without_objects_keeps_them_usable()
    {
        using var host = HeadlessHost.Start();
        var bundle = AssetBundle.LoadFromFile(AssetFixtures.WriteBundle(host.Root, "ui.varn", UiEntries()))!;
        var template = bundle.LoadAsset<ObjectTemplate>("MainView")!;
        var texture = bundle.LoadAsset<Texture2D>("coin")!;

        // With false only the bundle goes: the template must still build its objects, and the
        // texture is not marked unloaded.
        bundle.Unload(false);

        Assert.False(texture.IsUnloaded);
        Assert.Equal("main", template.Instantiate(null).GetComponent<ProbeButton>()!.id);
    }

    [Fact]
    public void Unloading_one_bundle_asset_drops_it_from_the_bundle_only()
    {
        using var host = HeadlessHost.Start();
        var bundle = AssetBundle.LoadFromFile(AssetFixtures.WriteBundle(host.Root, "ui.varn", UiEntries()))!;
        var clip = bundle.LoadAsset<AudioClip>("Click")!;
        var text = bundle.LoadAsset<TextAsset>("cfg_level")!;

        // The asset is given up by itself while its bundle stays loaded. The bundle must forget
        // this clip, or the next load would return an unloaded object; the text, still the same
        // object, shows that the rest is kept.
        Resources.Unload(clip);

        Assert.True(clip.IsUnloaded);
        Assert.False(text.IsUnloaded);
        Assert.Same(text, bundle.LoadAsset<TextAsset>("cfg_level"));
        var again = bundle.LoadAsset<AudioClip>("Click")!;
        Assert.NotSame(clip, again);
        Assert.False(again.IsUnloaded);
    }

    [Fact]
    public void Template_asset_references_load_from_the_named_bundle_while_it_is_loaded()
    {
        using var host = HeadlessHost.Start();
        var icons = AssetBundle.LoadFromFile(AssetFixtures.WriteBundle(host.Root, "icons.varn",
            new BundleEntry("coin", BundleAssetKind.Texture, AssetFixtures.TinyPng())))!;
        var template = ObjectTemplate.Parse("View", """
            { "components": [ { "type": "Engine.Tests.Assets.ProbeView",
                "fields": { "m_Icon": { "$asset": "coin", "bundle": "icons.varn" } } } ] }
            """);

        var view = template.Instantiate(null).GetComponent<ProbeView>()!;
        // The reference goes through the bundle's own store of loaded objects, so a direct load
        // gives the very sprite the view received.
        Assert.Same(icons.LoadAsset<Sprite>("coin"), view.m_Icon);

        icons.Unload(false);
        // References are looked up at each Instantiate, so the second call fails although the
        // first one worked and Unload(false) does not mark the sprite unloaded. The message leads
        // from the template's name through the JSON path to the asset and its bundle.
        var e = Assert.Throws<TemplateException>(() => template.Instantiate(null));
        Assert.Equal("View: components[0].fields.m_Icon: asset \"coin\" needs bundle \"icons.varn\", which is not loaded", e.Message);
    }

    [Fact]
    public void The_manifest_lists_bundles_and_their_direct_dependencies()
    {
        using var host = HeadlessHost.Start();
        string platform = global::Engine.Platform.PlatformName;
        // The bundle holding the manifest is named after the platform, like the folder it lies in.
        var bundle = AssetBundle.LoadFromFile(AssetFixtures.WriteBundle(host.Root, platform,
            new BundleEntry("AssetBundleManifest", BundleAssetKind.Manifest, AssetFixtures.Utf8("""
                { "bundles": { "ui.varn": ["icons.varn", "audio.varn"], "icons.varn": [], "audio.varn": [] } }
                """))))!;

        var manifest = bundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;

        // Bundles are listed in the order of the JSON, and so are the dependencies of ui.varn.
        Assert.Equal(new[] { "ui.varn", "icons.varn", "audio.varn" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "icons.varn", "audio.varn" }, manifest.GetDirectDependencies("ui.varn"));
        Assert.Empty(manifest.GetDirectDependencies("icons.varn"));
        // A name the manifest does not know gives an empty list, the same answer as a bundle
        // without dependencies.
        Assert.Empty(manifest.GetDirectDependencies("unknown.varn"));
    }

    [Fact]
    public void Damaged_bundles_and_assets_name_the_file()
    {
        using var host = HeadlessHost.Start();
        string notZip = AssetFixtures.WriteFile(host.Root, "AssetBundles/x/broken.varn", AssetFixtures.Utf8("not a zip"));
        var e = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromFile(notZip));
        Assert.StartsWith(notZip + ": not a bundle archive", e.Message);

        // The picture breaks off after the PNG signature and a chunk length of 13, with no chunk
        // behind it; the template is cut-off JSON.
        string badPng = AssetFixtures.WriteBundle(host.Root, "bad.varn",
            new BundleEntry("coin", BundleAssetKind.Texture, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13]),
            new BundleEntry("view", BundleAssetKind.Template, AssetFixtures.Utf8("{ oops")));
        // The archive itself is sound, so opening succeeds, and each damaged entry fails only when
        // it is loaded, with the bundle's path and the asset's name in front of the cause.
        var bundle = AssetBundle.LoadFromFile(badPng)!;
        var png = Assert.Throws<AssetLoadException>(() => bundle.LoadAsset<Texture2D>("coin"));
        Assert.StartsWith(badPng + ": asset \"coin\": damaged PNG", png.Message);
        var json = Assert.Throws<AssetLoadException>(() => bundle.LoadAsset<ObjectTemplate>("view"));
        Assert.StartsWith(badPng + ": asset \"view\": not valid JSON", json.Message);

        // A file that does not exist is treated differently from a damaged one: the result is null
        // and the error goes to the log, so callers must check for null.
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(host.Root, "missing.varn")));
        Assert.Contains(host.LogSink.Errors, l => l.Contains("missing.varn"));
    }
}
