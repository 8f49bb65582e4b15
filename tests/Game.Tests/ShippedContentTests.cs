using System.Reflection;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Varn;

namespace Tessel.Tests;

/// <summary>What the built data folder, which every package carries, ships to players.</summary>
public sealed class ShippedContentTests : IDisposable
{
    readonly BootedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>The asset references of a built template: { "$asset": name, "bundle": bundle } at any depth.</summary>
    static IEnumerable<(string Bundle, string Name)> References(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["$asset"] is JsonValue asset && o["bundle"] is JsonValue bundle)
                    yield return (bundle.GetValue<string>(), asset.GetValue<string>());
                foreach (var (_, child) in o)
                    foreach (var r in References(child)) yield return r;
                break;
            case JsonArray a:
                foreach (var child in a)
                    foreach (var r in References(child)) yield return r;
                break;
        }
    }

    [Fact]
    public void Every_template_the_ui_bundle_ships_is_a_screen_the_game_registers_or_one_the_game_opens_from_it()
    {
        string path = Path.Combine(game.Session.DataDir, "AssetBundles", Platform.PlatformName, "ui.varn");
        using var bundle = BundleArchive.Open(path);
        var shipped = bundle.Entries.Select(e => e.Name).ToHashSet();

        // The roots: the views the game registers, and the two templates the framework opens by name.
        var registry = (Dictionary<string, ViewDesc>)typeof(UIMgr).GetField("mViewDescDict", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(UIMgr.S)!;
        var opened = new HashSet<string>(registry.Values.Select(d => d.TemplatePath))
        {
            FloatAnim.MessageTemplateName, VirtualScrollItemPool.ContainerTemplateName,
        };
        // Then every template those name, and so on.
        var pending = new Queue<string>(opened);
        while (pending.TryDequeue(out var name))
        {
            if (!shipped.Contains(name)) continue;
            var json = JsonNode.Parse(bundle.ReadBytes(name));
            foreach (var (b, referenced) in References(json))
                if (b == "ui.varn" && opened.Add(referenced)) pending.Enqueue(referenced);
        }

        Assert.Contains("GameView", shipped);
        Assert.Contains("AnswerItem", opened);
        Assert.Empty(shipped.Except(opened).Order());
    }
}
