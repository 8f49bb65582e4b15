/*
 * Runs the game's start against data folders that have each been spoiled in one way, and checks
 * the message of the refusal. Cases pairs a damage with the fragments its message must hold,
 * CaseNames hands the names to the theory, and the theory looks the case up again by name. Each
 * run builds its own DoctoredData, writes a save, applies the damage and only then starts the
 * game, so the bytes read before the start can be compared with those on disk afterwards. The
 * small helpers below cut, fill or replace files for the cases.
 */
using System.Text.Json.Nodes;
using Tessel.Play;

namespace Tessel.Tests.Reliability;

/// <summary>
/// Data the game cannot start from: the start is refused with one line that names the file and what is wrong
/// (no stack trace in it), the engine is asked to quit, and the player's save file is left exactly as it was.
/// </summary>
public sealed class StartRefusalTests
{
    /// <summary>
    /// Every fragment of a case must occur in the message, in any order. The key does more than
    /// name the case: CaseNames drops keys containing "pipe" on Windows, so a case that calls
    /// MakeFifo needs that word in its key.
    /// </summary>
    static readonly Dictionary<string, (Action<DoctoredData> Damage, string[] Expected)> Cases = new()
    {
        ["level table cut in half"] = (d => d.RewriteEntry("config.varn", DoctoredData.TableEntry, DoctoredData.FirstHalf),
            new[] { "config.varn", "cfg_level", "cannot be read", "ended unexpectedly" }),
        ["level table garbled"] = (d => d.RewriteEntry("config.varn", DoctoredData.TableEntry, DoctoredData.Garbled),
            new[] { "config.varn", "cfg_level", "cannot be read", "InvalidProtocolBufferException" }),
        ["level table empty"] = (d => d.RewriteEntry("config.varn", DoctoredData.TableEntry, _ => Array.Empty<byte>()),
            new[] { "config.varn", "holds no playable level" }),
        ["every idiom of the level table three characters long"] = (d =>
            {
                // All rows are shortened, since a single row left whole could still give a
                // playable level. The range counts UTF-16 units and throws on an idiom shorter
                // than three.
                var table = d.ReadTable();
                foreach (var row in table.List) row.Idiom = row.Idiom[..3];
                d.WriteTable(table);
            },
            new[] { "config.varn", "holds no playable level", "has 3 characters" }),
        ["manifest missing"] = (d => File.Delete(d.BundlePath(DoctoredData.Platform)),
            new[] { Path.Combine("AssetBundles", DoctoredData.Platform, DoctoredData.Platform) }),
        ["manifest damaged"] = (d => Cut(d.BundlePath(DoctoredData.Platform), 100),
            new[] { Path.Combine("AssetBundles", DoctoredData.Platform, DoctoredData.Platform), "not a bundle archive" }),
        ["screen bundle missing"] = (d => File.Delete(d.BundlePath("ui.varn")),
            new[] { "ui.varn", "no such file" }),
        ["screen bundle damaged"] = (d => Cut(d.BundlePath("ui.varn"), 3000),
            new[] { "ui.varn", "not a bundle archive" }),
        ["screen bundle a pipe"] = (d => { File.Delete(d.BundlePath("ui.varn")); MakeFifo(d.BundlePath("ui.varn")); },
            new[] { "ui.varn", "a pipe, not a regular file" }),
        ["screen bundle without an entry its index names"] = (d => d.RewriteEntry("ui.varn", "assets/MainView.json", _ => null),
            new[] { "ui.varn", "MainView.json", "not in the archive" }),
        ["asset table missing"] = (d => File.Delete(d.PathOf("Resources/Config/AssetTable.json")),
            new[] { "Config/AssetTable" }),
        ["asset table damaged"] = (d => Cut(d.PathOf("Resources/Config/AssetTable.json"), 300),
            new[] { "AssetTable.json", "not valid JSON" }),
        ["home screen template garbled"] = (d => d.RewriteTemplate("MainView", t => t[..(t.Length / 2)]),
            new[] { "ui.varn", "MainView", "not valid JSON" }),
        ["font empty"] = (d => File.WriteAllBytes(d.FontPath, Array.Empty<byte>()), new[] { FontFile, "damaged", "empty" }),
        ["font cut at 10 %"] = (d => CutTo(d.FontPath, 0.10), new[] { FontFile, "damaged", "past the end of the file" }),
        ["font cut at 50 %"] = (d => CutTo(d.FontPath, 0.50), new[] { FontFile, "damaged", "past the end of the file" }),
        ["font of random bytes"] = (d => File.WriteAllBytes(d.FontPath, RandomBytes(1 << 20)), new[] { FontFile, "damaged" }),
        ["font a pipe"] = (d => { string font = d.FontPath; File.Delete(font); MakeFifo(font); }, new[] { FontFile, "a pipe, not a regular file" }),
        ["grade list template cut in half"] = (d => d.RewriteTemplate("SessionView", t => t[..(t.Length / 2)]),
            new[] { "ui.varn", "SessionView", "not valid JSON" }),
        ["level-complete template cut in half"] = (d => d.RewriteTemplate("GameSuccessView", t => t[..(t.Length / 2)]),
            new[] { "ui.varn", "GameSuccessView", "not valid JSON" }),
        ["flying-item template cut in half"] = (d => d.RewriteTemplate("FloatItemView", t => t[..(t.Length / 2)]),
            new[] { "ui.varn", "FloatItemView", "not valid JSON" }),
        ["home screen template without its controller"] = (d => d.RewriteTemplate("MainView", t => WithoutComponent(t, "Tessel.MainView")),
            new[] { "MainView", "did not open", "缺少视图脚本" }),
    };

    // Pipes are a Unix matter.
    public static IEnumerable<object[]> CaseNames() =>
        Cases.Keys.Where(k => !OperatingSystem.IsWindows() || !k.Contains("pipe")).Select(k => new object[] { k });

    /// <summary>
    /// Only the name travels as theory data, so each case is reported under its readable key while
    /// the delegate stays in Cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_start_is_refused_with_a_clear_line_and_the_save_is_untouched(string name)
    {
        using var data = new DoctoredData();
        // The save is written before the damage and the start, so there is a real file that a
        // failed start could have changed.
        data.WriteSave(77, new Dictionary<uint, uint> { [1] = 4 });
        byte[] saved = File.ReadAllBytes(data.SaveFile);
        var (damage, expected) = Cases[name];
        damage(data);

        // Assert.Throws accepts exactly this exception type, not a derived one. Dispose matters
        // only if the start wrongly succeeds: the session is then closed and the test fails
        // because nothing was thrown.
        var e = Assert.Throws<InvalidOperationException>(() => GameSession.Start(data.DataDir, data.SaveDir).Dispose());

        Assert.StartsWith("Tessel cannot start: ", e.Message);
        foreach (var part in expected) Assert.Contains(part, e.Message);
        Assert.DoesNotContain("\n", e.Message);
        // Matches text such as "at Tessel.Play.GameSession.Start(", which could slip into a single
        // line and so pass the newline check above.
        Assert.DoesNotMatch(@"\bat [\w.`<>]+\.\w+\(", e.Message); // no stack frame
        Assert.Equal(saved, File.ReadAllBytes(data.SaveFile));
        // Equal bytes alone would not show a copy set aside next to the save, so the folder is
        // searched as well.
        Assert.Empty(Directory.GetFiles(data.SaveDir, "*.damaged-*"));
    }

    /// <summary>
    /// The file is read whole before it is opened for writing, so the same path can serve both. A
    /// length beyond the file's end throws, so the target must hold at least that many bytes.
    /// </summary>
    static void Cut(string path, int length) => File.WriteAllBytes(path, File.ReadAllBytes(path)[..length]);

    const string FontFile = "TesselKai-Regular";

    /// <summary>
    /// The kept length is rounded down: 0.10 of 1005 bytes keeps 100.
    /// </summary>
    static void CutTo(string path, double fraction)
    {
        byte[] b = File.ReadAllBytes(path);
        File.WriteAllBytes(path, b[..(int)(b.Length * fraction)]);
    }

    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(22).NextBytes(b);
        return b;
    }

    /// <summary>
    /// mkfifo refuses a path that already exists, so callers delete the file first. The wait
    /// ensures the command has ended before the game looks at the path.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
    }

    /// <summary>The template JSON with every component of <paramref name="type"/> taken off its root.</summary>
    public static string WithoutComponent(string json, string type)
    {
        var root = JsonNode.Parse(json)!;
        var components = root["components"]!.AsArray();
        // Walks backwards because RemoveAt shifts later items down: with matches at 1 and 2, a
        // forward loop would remove 1 and then step over the other.
        for (int i = components.Count - 1; i >= 0; i--)
            if ((string?)components[i]!["type"] == type) components.RemoveAt(i);
        return root.ToJsonString();
    }
}
