/*
 * Exercises Resources and AssetPaths on a real folder: StartWithResources starts a headless host,
 * points the platform's data folder at the host's temporary root and writes one small file per
 * kind. The tests then load by path and kind, and check content, sharing, unloading, asynchronous
 * completion, error messages and refused paths. Asynchronous loads and the sweep of unused assets
 * finish only when the host runs a frame, so the tests drive them with Tick or Await.
 */
using Engine.Rendering;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Testing;

namespace Engine.Tests.Assets;

/// <summary>
/// The configuration JSON fills these members by field name, private ones included; Secret exists
/// so that a test can read the private field.
/// </summary>
public sealed class ProbeFrameworkConfig : ConfigAsset
{
    public ObjectTemplate? UIRoot;
    public List<ProbeTableEntry> m_List = new();
    private string m_Secret = "";
    public string Secret => m_Secret;
}

public sealed class ProbeTableEntry
{
    public string shortName = "";
    public List<string> AssetBundleList = new();
}

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because Resources and
/// the platform's data folder are reached through static members.
/// </summary>
[Collection("Engine")]
public class ResourcesTests
{
    /// <summary>A host whose data folder is its temporary folder, with a few resources in it.</summary>
    static HeadlessHost StartWithResources()
    {
        var host = HeadlessHost.Start();
        // Must follow Start, which supplies the root folder, and come before any load, since
        // resource paths are resolved against the data folder.
        global::Engine.Platform.Configure(host.Root, null);
        string res = Path.Combine(host.Root, "Resources");
        AssetFixtures.WriteFile(res, "UI/Root.json", AssetFixtures.Utf8("""{ "name": "UIRoot", "children": [ { "name": "Layer" } ] }"""));
        AssetFixtures.WriteFile(res, "Config/ProbeFrameworkConfig.json", AssetFixtures.Utf8("""
            { "UIRoot": { "$resource": "UI/Root" }, "m_Secret": "@@s",
              "m_List": [ { "shortName": "coin", "AssetBundleList": ["icons.varn"] } ] }
            """));
        AssetFixtures.WriteFile(res, "cfg_level.bytes", [9, 8, 7]);
        // The file starts with a byte order mark, which must not show up in the loaded text.
        AssetFixtures.WriteFile(res, "notes.md", AssetFixtures.Utf8("\uFEFF你好"));
        AssetFixtures.WriteFile(res, "Icons/coin.png", AssetFixtures.TinyPng());
        AssetFixtures.WriteFile(res, "audio/Click.wav", AssetFixtures.Wav16(1000, 5, 6));
        return host;
    }

    /// <summary>
    /// Columns are path, requested kind and the exact type expected. A null means that Load returns
    /// null without throwing, whether the file is missing or is of another kind. Asking for plain
    /// object lets the file decide, so the picture arrives as a Texture2D.
    /// </summary>
    public static TheoryData<string, Type, Type?> Kinds => new()
    {
        { "UI/Root", typeof(ObjectTemplate), typeof(ObjectTemplate) },
        { "UI/Root", typeof(TextAsset), typeof(TextAsset) },            // any file reads as text
        { "UI/Root", typeof(Texture2D), null },
        { "Config/ProbeFrameworkConfig", typeof(ProbeFrameworkConfig), typeof(ProbeFrameworkConfig) },
        { "cfg_level", typeof(TextAsset), typeof(TextAsset) },
        { "cfg_level", typeof(ObjectTemplate), null },
        { "notes", typeof(TextAsset), typeof(TextAsset) },
        { "Icons/coin", typeof(Texture2D), typeof(Texture2D) },
        { "Icons/coin", typeof(Sprite), typeof(Sprite) },
        { "Icons/coin", typeof(object), typeof(Texture2D) },
        { "Icons/coin", typeof(AudioClip), null },
        { "audio/Click", typeof(AudioClip), typeof(AudioClip) },
        { "audio/Click", typeof(Sprite), null },
        { "audio/Missing", typeof(AudioClip), null },
        { "Nowhere/At/All", typeof(object), null },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Resources_load_by_kind_and_yield_null_when_missing_or_of_another_kind(string path, Type kind, Type? expected)
    {
        using var host = StartWithResources();
        var asset = Resources.Load(path, kind);
        Assert.Equal(expected, asset?.GetType());
    }

    [Fact]
    public void Loaded_resources_carry_their_content_and_are_shared_until_unloaded()
    {
        using var host = StartWithResources();

        var config = Resources.Load<ProbeFrameworkConfig>("Config/ProbeFrameworkConfig")!;
        // The reference inside the configuration goes through the same cache as a direct load, so
        // both give one object.
        Assert.Same(Resources.Load<ObjectTemplate>("UI/Root"), config.UIRoot);
        Assert.Equal("Layer", config.UIRoot!.Instantiate(null).GetChild(0).Name);
        Assert.Equal("@s", config.Secret);
        Assert.Equal(new[] { "icons.varn" }, config.m_List.Single().AssetBundleList);
        Assert.Equal("你好", Resources.Load<TextAsset>("notes")!.Text);
        Assert.Equal(new byte[] { 9, 8, 7 }, Resources.Load<TextAsset>("cfg_level")!.Bytes);
        var clip = Resources.Load<AudioClip>("audio/Click")!;
        // The fixture holds two samples at 1000 Hz, hence 2/1000 s. The name is the last path
        // segment without extension.
        Assert.Equal(("Click", 2f / 1000), (clip.Name, clip.Length));

        var texture = Resources.Load<Texture2D>("Icons/coin")!;
        var sprite = Resources.Load<Sprite>("Icons/coin")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Same(texture, Resources.Load<Texture2D>("Icons\\coin")); // one object per resource and kind

        // Unloading the sprite also unloads the texture it draws from and drops it from the cache,
        // so the next load builds a new object. References held from before point at the unloaded
        // one.
        Resources.Unload(sprite);
        Assert.True(texture.IsUnloaded);
        var again = Resources.Load<Texture2D>("Icons/coin")!;
        Assert.NotSame(texture, again);
        Assert.False(again.IsUnloaded);
    }

    [Fact]
    public void Asynchronous_loads_complete_in_a_later_frame()
    {
        using var host = StartWithResources();

        var loading = Resources.LoadAsync<Texture2D>("Icons/coin");
        var missing = Resources.LoadAsync<Texture2D>("Icons/none");
        var wrongKind = Resources.LoadAsync<AudioClip>("Icons/coin");
        // Nothing may complete inside the call, not even a load that will find nothing.
        Assert.False(loading.IsCompleted || missing.IsCompleted || wrongKind.IsCompleted);
        host.Tick();
        // A missing file or a wrong kind is a normal result, so those tasks succeed with null
        // instead of faulting.
        Assert.True(loading.IsCompletedSuccessfully && missing.IsCompletedSuccessfully && wrongKind.IsCompletedSuccessfully);
        Assert.Same(Resources.Load<Texture2D>("Icons/coin"), host.Await(loading));
        Assert.Null(host.Await(missing));
        Assert.Null(host.Await(wrongKind));

        // The call itself must not throw for a refused path; the exception appears when the task
        // is awaited.
        var broken = Resources.LoadAsync<Texture2D>("../secret");
        Assert.Throws<ArgumentException>(() => host.Await(broken)); // failures arrive through the task
    }

    [Fact]
    public void Damaged_files_name_the_file_and_what_is_wrong()
    {
        using var host = StartWithResources();
        string res = Path.Combine(host.Root, "Resources");
        // Three files share the resource path "bad" and differ only in extension, so the requested
        // kind decides which one is read. WriteFile returns the path, which the messages must
        // start with.
        string png = AssetFixtures.WriteFile(res, "bad.png", AssetFixtures.Utf8("GIF89a"));
        string json = AssetFixtures.WriteFile(res, "bad.json", AssetFixtures.Utf8("{ \"name\": }"));
        string wav = AssetFixtures.WriteFile(res, "bad.wav", AssetFixtures.Wav(2, 1, 8000, 4, [0, 0]));
        // Well-formed JSON with a wrong value type: the error gives the place inside the document,
        // with list positions counted from 0.
        string config = AssetFixtures.WriteFile(res, "badconfig.json", AssetFixtures.Utf8("""{ "m_List": [ { "shortName": 3 } ] }"""));

        Assert.Equal(png + ": not a PNG file (bad signature)",
            Assert.Throws<AssetLoadException>(() => Resources.Load<Texture2D>("bad")).Message);
        Assert.StartsWith(json + ": not valid JSON at line 1",
            Assert.Throws<AssetLoadException>(() => Resources.Load<ObjectTemplate>("bad")).Message);
        Assert.StartsWith(wav + ": unsupported WAV encoding (format tag 0x0002, 4 bits per sample)",
            Assert.Throws<AssetLoadException>(() => Resources.Load<AudioClip>("bad")).Message);
        Assert.Equal(config + ": m_List[0].shortName: expected a string, got 3",
            Assert.Throws<AssetLoadException>(() => Resources.Load<ProbeFrameworkConfig>("badconfig")).Message);
    }

    [Fact]
    public void Unused_assets_are_dropped_at_the_next_frame_and_used_ones_kept()
    {
        using var host = StartWithResources();
        var kept = Resources.Load<Sprite>("Icons/coin")!;
        // The clip is loaded in a separate method so that no local variable here keeps it alive.
        var dropped = LoadAndForget();
        GC.Collect();
        Assert.True(dropped.IsAlive); // the cache holds what was loaded

        // The sweep waits for a frame. Await runs the host until it is done, and only then may the
        // weak reference be dead.
        var sweep = Resources.UnloadUnusedAssets();
        Assert.False(sweep.IsCompleted);
        host.Await(sweep);

        Assert.Same(kept, Resources.Load<Sprite>("Icons/coin"));
        Assert.Same(kept.Texture, Resources.Load<Texture2D>("Icons/coin")); // held through the sprite
        // Has to be checked before the clip is loaded again below. The sweep must have both
        // removed the cache entry and let the object be collected.
        Assert.False(dropped.IsAlive);
        Assert.NotNull(Resources.Load<AudioClip>("audio/Click")); // read again from the file
        // Without this the runtime may treat the sprite as unreachable after its last use, even
        // while the method is still running.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Inlining would move the local into the caller's frame, where it could keep the clip
    /// reachable and make the test fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference LoadAndForget()
    {
        var clip = Resources.Load<AudioClip>("audio/Click")!;
        Assert.Same(clip, Resources.Load<AudioClip>("audio/Click"));
        return new WeakReference(clip);
    }

    /// <summary>
    /// Besides paths that climb out or are absolute, this holds names that stay inside but are not
    /// in plain form: empty, with a doubled slash, or with a "." segment. Backslash forms are
    /// included, so the separator must be recognised on every platform.
    /// </summary>
    public static TheoryData<string> Escaping => new() { "../x", "/etc/passwd", "a/../../b", "C:\\x", "..\\x", "", "a//b", "./a" };

    [Theory, MemberData(nameof(Escaping))]
    public void Paths_that_leave_their_folder_are_refused(string name)
    {
        var bundle = Assert.Throws<ArgumentException>(() => AssetPaths.BundlePath("/data", "Linux", name));
        // The message must quote the name as it was given, not a normalised form.
        Assert.Contains("\"" + name + "\"", bundle.Message);
        Assert.Throws<ArgumentException>(() => AssetPaths.NormalizeResourcePath(name));
        using var host = StartWithResources();
        Assert.Throws<ArgumentException>(() => Resources.Load<TextAsset>(name));
    }

    [Fact]
    public void Bundle_paths_sit_under_the_platform_folder()
    {
        // GetFullPath makes the expected value match on Windows too, where "/data" gains a drive.
        string data = Path.GetFullPath("/data");
        Assert.Equal(Path.Combine(data, "AssetBundles", "Linux", "ui.varn"), AssetPaths.BundlePath(data, "Linux", "ui.varn"));
        Assert.Equal(Path.Combine(data, "AssetBundles", "Linux", "ui", "icons.varn"), AssetPaths.BundlePath(data, "Linux", "ui/icons.varn"));
        // The platform argument is checked as well as the bundle name.
        Assert.Throws<ArgumentException>(() => AssetPaths.BundlePath(data, "../Linux", "ui.varn"));
    }
}
