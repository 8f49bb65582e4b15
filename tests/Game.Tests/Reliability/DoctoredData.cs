using System.IO.Compression;
using Datacfg;
using Engine.Storage;
using Google.Protobuf;
using Tessel.ContentBuild;
using Tessel.Play;

namespace Tessel.Tests.Reliability;

/// <summary>
/// A copy of the built data folder that a test may damage (rewrite an entry of a bundle, delete or cut a file,
/// replace the level table), with a save folder of its own; both are deleted on dispose.
/// </summary>
public sealed class DoctoredData : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("tessel-doctored-").FullName;

    public DoctoredData()
    {
        DataDir = Path.Combine(root, "Data");
        TestFolders.CopyTree(PlayContent.BuiltDataDir(), DataDir);
        SaveDir = Path.Combine(root, "save");
        Directory.CreateDirectory(SaveDir);
    }

    public string DataDir { get; }
    public string SaveDir { get; }
    public string SaveFile => Path.Combine(SaveDir, SaveStore.DefaultFileName);
    public static string Platform => ContentBuilder.HostPlatform;

    /// <summary>A file of the data folder by its path relative to it, '/'-separated.</summary>
    public string PathOf(string relative) => Path.Combine(DataDir, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The game's font in the data folder.</summary>
    public string FontPath => Directory.GetFiles(PathOf("Resources/Fonts"), "*.ttf").Single();

    public string BundlePath(string bundle) => PathOf("AssetBundles/" + Platform + "/" + bundle);

    public byte[] ReadEntry(string bundle, string entry) => ReadEntry(DataDir, bundle, entry);

    static byte[] ReadEntry(string dataDir, string bundle, string entry)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(dataDir, "AssetBundles", Platform, bundle));
        using var s = (zip.GetEntry(entry) ?? throw new InvalidOperationException(bundle + " has no entry " + entry)).Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>Replaces the bytes of <paramref name="entry"/> in the bundle; null removes the entry and keeps
    /// the bundle's index naming it.</summary>
    public void RewriteEntry(string bundle, string entry, Func<byte[], byte[]?> change)
    {
        byte[]? bytes = change(ReadEntry(bundle, entry));
        using var zip = ZipFile.Open(BundlePath(bundle), ZipArchiveMode.Update);
        zip.GetEntry(entry)!.Delete();
        if (bytes is null) return;
        using var s = zip.CreateEntry(entry).Open();
        s.Write(bytes);
    }

    public void RewriteTemplate(string view, Func<string, string> change) =>
        RewriteEntry("ui.varn", "assets/" + view + ".json", b => System.Text.Encoding.UTF8.GetBytes(change(System.Text.Encoding.UTF8.GetString(b))));

    public const string TableEntry = "assets/cfg_level.bytes";

    public levelConfig ReadTable() => ReadTable(DataDir);

    /// <summary>The level table of the data folder <paramref name="dataDir"/>.</summary>
    public static levelConfig ReadTable(string dataDir) => levelConfig.Parser.ParseFrom(ReadEntry(dataDir, "config.varn", TableEntry));

    /// <summary>The grade the easy tab lists first in <paramref name="table"/>.</summary>
    public static uint FirstGrade(levelConfig table) => table.List.Where(r => r.Difficulty == 1).MinBy(r => r.GradeNumber)!.GradeId;

    public void WriteTable(levelConfig table) => RewriteEntry("config.varn", TableEntry, _ => table.ToByteArray());

    /// <summary>Writes a sound save file holding these values, through the engine's store.</summary>
    public void WriteSave(int coins, Dictionary<uint, uint> levels)
    {
        var store = new SaveStore(SaveFile);
        using (store.BeginBatch())
        {
            store.Save("m_CoinNum", coins);
            store.Save("m_LevelInfo", levels);
        }
    }

    public void Dispose() => PlayContent.TryDelete(root);

    public static byte[] FirstHalf(byte[] b) => b[..(b.Length / 2)];

    public static byte[] Garbled(byte[] b) => b.Select(x => (byte)(x ^ 0x5A)).ToArray();
}
