/*
 * Runs GameConfigMgr against a real data folder in a headless engine, from bundle file to decoded
 * table. A test first fills the folder, either with BuildContent, which runs the content pipeline
 * over a small TSV, or with WriteTable, which packs chosen bytes by hand, and then asks GetConfig
 * for "cfg_level". The checks cover sharing of the cached table, a request for the wrong message
 * type, and failures that must leave nothing cached. Decode is also compared with protobuf's own
 * parser, and GameDataTable is tested apart, without an engine.
 */
using System.Text;
using System.Text.Json;
using Datacfg;
using Engine.Assets;
using Engine.Testing;
using Google.Protobuf;
using Tessel.ContentBuild;
using Varn;

namespace Config.Tests.Manager;

// These tests start the engine loop and use process-wide singletons: they run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLoopCollection
{
    /// <summary>
    /// Shared by the definition above and the Collection attribute below; xUnit links the two by
    /// this string, so they must not drift apart.
    /// </summary>
    public const string Name = "Engine loop";
}

[Collection(EngineLoopCollection.Name)]
public sealed class GameConfigMgrTests : IDisposable
{
    const string Header = "grade\tgrade_name\tdifficulty\tlevel\tidiom\tpinyin\tmeaning";
    /// <summary>
    /// Ten idioms in table order: BuildContent puts the first four in grade 1 and the other six in
    /// grade 2, and the tests expect the rows back in this order.
    /// </summary>
    static readonly string[] Idioms =
    {
        "坐井观天", "狼吞虎咽", "口是心非", "掩耳盗铃",
        "垂头丧气", "马到成功", "锦上添花", "东张西望", "熟能生巧", "一本正经",
    };

    /// <summary>
    /// xUnit creates a new instance of the class for a test case, so a case gets its own host. The
    /// initializer runs before the constructor body, which already needs host.Root.
    /// </summary>
    readonly HeadlessHost host = HeadlessHost.Start();
    readonly string data;

    public GameConfigMgrTests()
    {
        data = Path.Combine(host.Root, "Data");
        // Points the engine at this host's folder, and has to happen before a test calls
        // GetConfig. The files themselves may come later, as the tests write them.
        Engine.Platform.Configure(data, Path.Combine(host.Root, "User"));
    }

    public void Dispose() => host.Dispose();

    /// <summary>Runs the content pipeline over a two-grade table: one level of 4 idioms, one of 6.</summary>
    void BuildContent()
    {
        string content = Path.Combine(host.Root, "content");
        // Columns follow Header: grade, grade name, difficulty, level, idiom, pinyin, meaning.
        // Index 4 therefore becomes the first row of grade 2, with "pin yin 4".
        var rows = Idioms.Select((idiom, i) => i < 4
            ? string.Join('\t', 1, "启蒙初程", 1, 1, idiom, "pin yin " + i, "意思" + i)
            : string.Join('\t', 2, "渐入佳境", 2, 1, idiom, "pin yin " + i, "意思" + i));
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        File.WriteAllText(Path.Combine(content, "levels", "1-test.tsv"), Header + "\n" + string.Join("\n", rows) + "\n");
        var result = ContentBuilder.Build(content, data, Engine.Platform.PlatformName, Tessel.ContentBuild.LevelTable.LevelTableRules.DataModel);
        // Stops here with the pipeline's own errors, which say more than a later failure to load
        // the table would.
        Assert.True(result.Succeeded, string.Join("\n", result.Errors.Select(e => e.ToString())));
    }

    /// <summary>A data folder by hand: config.varn holding "cfg_level" with exactly these bytes.</summary>
    void WriteTable(byte[] cfgLevel)
    {
        string platform = Engine.Platform.PlatformName;
        string bundles = Path.Combine(data, "AssetBundles", platform);
        Directory.CreateDirectory(bundles);
        BundleArchive.Write(Path.Combine(bundles, "config.varn"), "config.varn",
            new[] { new BundleEntry("cfg_level", BundleAssetKind.Text, cfgLevel) });
        // The second bundle is named after the platform and holds the manifest, which lists
        // config.varn with no dependencies.
        BundleArchive.Write(Path.Combine(bundles, platform), platform, new[]
        {
            new BundleEntry("AssetBundleManifest", BundleAssetKind.Manifest,
                Encoding.UTF8.GetBytes("""{ "bundles": { "config.varn": [] } }""")),
        });
        Directory.CreateDirectory(Path.Combine(data, "Resources", "Config"));
        // Links the short name "cfg_level" to the bundle that contains it. The property and key
        // names are written to the JSON as they stand.
        File.WriteAllText(Path.Combine(data, "Resources", "Config", "AssetTable.json"), JsonSerializer.Serialize(new
        {
            m_AssetTableList = new[] { new Dictionary<string, object> { ["shortName"] = "cfg_level", ["AssetBundleList"] = new[] { "config.varn" } } },
        }));
    }

    [Fact]
    public void The_level_table_built_by_the_pipeline_loads_once_and_is_shared()
    {
        BuildContent();

        var table = GameConfigMgr.S.GetConfig<levelConfig>("cfg_level");

        Assert.NotNull(table);
        Assert.Equal(Idioms, table!.List.Select(r => r.Idiom));
        Assert.Equal(new uint[] { 1, 1, 1, 1, 2, 2, 2, 2, 2, 2 }, table.List.Select(r => r.GradeId));
        var first = table.List[0];
        Assert.Equal((1u, "启蒙初程", 1u, 1u, "pin yin 0", "意思0"),
            (first.GradeId, first.GradeName, first.BattleId, first.Difficulty, first.Pinyin, first.Mean));
        Assert.Equal("渐入佳境", table.List[9].GradeName);

        // The second call must return the same object, not an equal copy, and must not load the
        // resource again: the record count below stays at 1 after both calls.
        Assert.Same(table, GameConfigMgr.S.GetConfig<levelConfig>("cfg_level"));
        // One record, held once (by the "GameConfig" loader), loaded once.
        var record = Assert.Single(ResMgr.S.SharedLoadReses, r => r.Name == "cfg_level");
        Assert.Equal((ResState.Loaded, 1), (record.State, record.RecordCount));
    }

    [Fact]
    public void A_name_cached_as_one_message_type_reads_as_nothing_for_another()
    {
        BuildContent();
        var table = GameConfigMgr.S.GetConfig<levelConfig>("cfg_level");

        // A type mismatch gives null and no exception. The line after it shows that the failed
        // request did not evict or replace the cached table.
        Assert.Null(GameConfigMgr.S.GetConfig<level>("cfg_level"));
        Assert.Same(table, GameConfigMgr.S.GetConfig<levelConfig>("cfg_level"));
    }

    [Fact]
    public void An_empty_resource_is_a_table_without_rows()
    {
        WriteTable(Array.Empty<byte>());

        var table = GameConfigMgr.S.GetConfig<levelConfig>("cfg_level");

        Assert.Empty(table!.List);
        Assert.Empty(table.Dict);
    }

    /// <summary>
    /// Traced through: the first row announces 5 bytes with 2 left; the varint's last byte, 0xFF,
    /// still has its continuation bit set; the cut entry holds key 1, then a value announcing 9
    /// bytes with none left.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedTables => new()
    {
        { "a row whose length runs past the end", new byte[] { 0x0A, 0x05, 0x08, 0x01 } },
        { "an absurd length", new byte[] { 0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 } },
        { "a varint that never ends", new byte[] { 0x0A, 0x02, 0x08, 0xFF } },
        { "wire type 7", new byte[] { 0x0F, 0x00 } },
        { "a map entry cut short", new byte[] { 0x12, 0x04, 0x08, 0x01, 0x12, 0x09 } },
    };

    [Theory]
    [MemberData(nameof(MalformedTables))]
    public void Malformed_bytes_give_one_clear_error_and_nothing_is_cached(string what, byte[] bytes)
    {
        WriteTable(bytes);

        var e = Assert.Throws<ConfigTableFormatException>(() => GameConfigMgr.S.GetConfig<levelConfig>("cfg_level"));
        Assert.Equal("cfg_level", e.TableName);
        Assert.StartsWith("cfg_level 配置表无法解码为 levelConfig：", e.Message);
        Assert.NotNull(e.InnerException);
        // Nothing was cached: the next call decodes again and fails the same way.
        Assert.Throws<ConfigTableFormatException>(() => GameConfigMgr.S.GetConfig<levelConfig>("cfg_level"));
        // The text only labels the case in the test's display name; the discard counts as a use of
        // the parameter.
        _ = what;
    }

    [Fact]
    public void A_failing_first_call_caches_nothing_and_a_later_call_loads_the_table()
    {
        BuildContent();
        string bundle = Path.Combine(data, "AssetBundles", Engine.Platform.PlatformName, "config.varn");
        // Kept so that the same bundle can be put back below, which lets one manager see the
        // failure first and the good file after.
        byte[] good = File.ReadAllBytes(bundle);
        File.WriteAllText(bundle, "damaged");

        // Two failures at different stages: a bundle file that can't be read as one, and a name
        // that the asset table doesn't list.
        Assert.Throws<BundleFormatException>(() => GameConfigMgr.S.GetConfig<levelConfig>("cfg_level"));
        Assert.Throws<KeyNotFoundException>(() => GameConfigMgr.S.GetConfig<levelConfig>("cfg_unknown"));

        File.WriteAllBytes(bundle, good);
        var table = GameConfigMgr.S.GetConfig<levelConfig>("cfg_level");
        Assert.Equal(10, table!.List.Count);
        // Shows that caching works normally after the failures: the table from the first
        // successful call is the one handed out again.
        Assert.Same(table, GameConfigMgr.S.GetConfig<levelConfig>("cfg_level"));
    }

    [Fact]
    public void Decode_matches_the_runtimes_own_parse()
    {
        var table = new levelConfig();
        table.List.Add(new level { Id = 1, GradeId = 1, GradeName = "启蒙初程", BattleId = 1, Idiom = "坐井观天", Mean = "见识有限", Pinyin = "zuò jǐng guān tiān", Difficulty = 1 });
        // The entry leaves most fields unset and its key has no matching row, so list and map must
        // be decoded independently to compare equal.
        table.Dict.Add(7, new level { Id = 7, Idiom = "一心一意" });
        byte[] bytes = table.ToByteArray();

        Assert.Equal(levelConfig.Parser.ParseFrom(bytes), GameConfigMgr.Decode<levelConfig>(bytes, "cfg_level"));
    }
}

public sealed class GameDataTableTests
{
    [Fact]
    public void Rows_append_and_a_key_already_present_fails_leaving_the_map_unchanged()
    {
        var table = new GameDataTable<uint, string>();
        table.AddListValue("a");
        table.AddListValue("a");
        table.AddDcitValue(1, "one");

        // The list accepts "a" twice, but a repeated key throws. The checks below confirm that
        // "one" was not overwritten before the exception.
        Assert.Throws<ArgumentException>(() => table.AddDcitValue(1, "uno"));

        Assert.Equal(new[] { "a", "a" }, table.List);
        Assert.Equal(new Dictionary<uint, string> { [1] = "one" }, table.Dict);
    }
}
