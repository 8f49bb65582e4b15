using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Datacfg;
using Engine.Assets;
using Engine.Testing;
using Google.Protobuf;
using Varn;

namespace Tessel.Bench;

/// <summary>
/// The level table's decode through the configuration manager's safe path against the protobuf runtime's own
/// parse of the same bytes, and a cached <c>GetConfig</c> (the call game code makes in loops and handlers).
/// Rows are generated like real ones: four-character idioms, pinyin and a meaning of about twenty characters.
/// </summary>
[MemoryDiagnoser]
public class ConfigDecodeBench
{
    [Params(600, 100_000)]
    public int Rows;

    byte[] bytes = null!;
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        bytes = Table(Rows).ToByteArray();

        host = HeadlessHost.Start();
        string data = Path.Combine(host.Root, "Data");
        Engine.Platform.Configure(data, Path.Combine(host.Root, "User"));
        string platform = ResMgrUtil.GetPlatformName();
        string bundles = Path.Combine(data, "AssetBundles", platform);
        Directory.CreateDirectory(bundles);
        BundleArchive.Write(Path.Combine(bundles, "config.varn"), "config.varn",
            new[] { new BundleEntry("cfg_level", BundleAssetKind.Text, bytes) });
        BundleArchive.Write(Path.Combine(bundles, platform), platform,
            new[] { new BundleEntry(ResData.ManifestAssetName, BundleAssetKind.Manifest, Encoding.UTF8.GetBytes("""{ "bundles": { "config.varn": [] } }""")) });
        Directory.CreateDirectory(Path.Combine(data, "Resources", "Config"));
        File.WriteAllText(Path.Combine(data, "Resources", "Config", "AssetTable.json"), JsonSerializer.Serialize(new
        {
            m_AssetTableList = new[] { new Dictionary<string, object> { ["shortName"] = "cfg_level", ["AssetBundleList"] = new[] { "config.varn" } } },
        }));

        // The first call loads and decodes; the benchmark measures the calls after it.
        if (GameConfigMgr.S.GetConfig<levelConfig>("cfg_level")!.List.Count != Rows)
            throw new InvalidOperationException("the table did not load with " + Rows + " rows");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public levelConfig RuntimeParse() => levelConfig.Parser.ParseFrom(bytes);

    [Benchmark]
    public levelConfig ManagerDecode() => GameConfigMgr.Decode<levelConfig>(bytes, "cfg_level");

    [Benchmark]
    public levelConfig? GetConfigCached() => GameConfigMgr.S.GetConfig<levelConfig>("cfg_level");

    static levelConfig Table(int rows)
    {
        var table = new levelConfig();
        var random = new Random(7);
        for (int i = 0; i < rows; i++)
        {
            uint grade = (uint)(i / 90 + 1);
            table.List.Add(new level
            {
                Id = (uint)(i + 1),
                GradeId = grade,
                GradeName = "第" + grade + "级 启蒙初程",
                BattleId = (uint)(i % 90 / 6 + 1),
                Idiom = Cjk(random, 4),
                Mean = Cjk(random, 16 + random.Next(12)) + "。",
                Pinyin = "zuò jǐng guān tiān",
                Difficulty = (uint)(grade % 3 + 1),
            });
        }
        return table;
    }

    static string Cjk(Random random, int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = (char)(0x4E00 + random.Next(0x5000));
        return new string(chars);
    }
}
