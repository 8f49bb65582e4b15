using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;

namespace Framework.Tests.UI;

/// <summary>
/// A small data folder for the framework's real loading path: the repository's framework configuration and
/// its root, layer and audio templates as packaged resources, a "ui.varn" bundle with the repository's overlay
/// and floating-message templates, the manifest, the asset table, and short silent clips under
/// "resources://Sounds/". Points the platform's data folder at it and the fonts at the repository's font.
/// </summary>
static class FrameworkData
{
    public static void Create(string root, float clipSeconds = 1f)
    {
        string content = FindContent();
        string res = Path.Combine(root, "Resources");
        Directory.CreateDirectory(Path.Combine(res, "Config"));
        Directory.CreateDirectory(Path.Combine(res, "Framework"));
        Directory.CreateDirectory(Path.Combine(res, "Sounds"));

        // "@resources://X" in content is what the content build turns into a resource reference.
        string config = File.ReadAllText(Path.Combine(content, "resources", "Config", "FrameworkConfig.json"));
        config = Regex.Replace(config, "\"@resources://([^\"]+)\"", "{ \"$$resource\": \"$1\" }");
        File.WriteAllText(Path.Combine(res, "Config", "FrameworkConfig.json"), config);
        foreach (var f in Directory.GetFiles(Path.Combine(content, "resources", "Framework"), "*.json"))
            File.Copy(f, Path.Combine(res, "Framework", Path.GetFileName(f)));

        WriteUiBundle(root, "FloatItemView", "FloatMessage");

        foreach (var name in new[] { "A", "B", "C", "D", "E", "F" })
            File.WriteAllBytes(Path.Combine(res, "Sounds", name + ".wav"), SilentWav(clipSeconds));

        Platform.Configure(root, Path.Combine(root, "user"));
        Engine.Text.FontLibrary.SearchFolder = Path.Combine(content, "font");
    }

    /// <summary>
    /// Writes a "ui.varn" bundle holding the UI templates <paramref name="templates"/> (the game's from content/assets/ui,
    /// the tests' own, such as TestItem, from this project's Templates folder), the platform's manifest (no
    /// dependencies) and an asset table that maps each template to that bundle, under the data folder
    /// <paramref name="root"/>.
    /// </summary>
    public static void WriteUiBundle(string root, params string[] templates)
    {
        string ui = Path.Combine(FindContent(), "assets", "ui");
        string bundles = Path.Combine(root, "AssetBundles", Platform.PlatformName);
        Directory.CreateDirectory(bundles);
        BundleArchive.Write(Path.Combine(bundles, "ui.varn"), "ui.varn",
            templates.Select(n => new BundleEntry(n, BundleAssetKind.Template, File.ReadAllBytes(TemplateFile(ui, n)))));
        BundleArchive.Write(Path.Combine(bundles, Platform.PlatformName), Platform.PlatformName, new[]
        {
            new BundleEntry("AssetBundleManifest", BundleAssetKind.Manifest, Encoding.UTF8.GetBytes("{ \"bundles\": { \"ui.varn\": [] } }")),
        });
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Config"));
        File.WriteAllText(Path.Combine(root, "Resources", "Config", "AssetTable.json"),
            "{ \"m_AssetTableList\": [" + string.Join(",", templates.Select(n => "{ \"shortName\": \"" + n + "\", \"AssetBundleList\": [\"ui.varn\"] }")) + "] }");
    }

    static byte[] SilentWav(float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }

    static string TemplateFile(string ui, string name)
    {
        string game = Path.Combine(ui, name + ".json");
        return File.Exists(game) ? game : Path.Combine(AppContext.BaseDirectory, "Templates", name + ".json");
    }

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "resources", "Framework"))) return c;
        }
        throw new DirectoryNotFoundException("content/resources/Framework not found above " + AppContext.BaseDirectory);
    }
}
