/*
 * Checks how a component singleton finds or creates its scene object, and when it gives that
 * object up. The tests read Ticker.S inside a headless engine host, which also collects the log
 * lines, and tick the host after scene changes and destructions before looking at the result.
 */
using Engine;
using Engine.Testing;
using Varn;

namespace Framework.Tests.Core;

public sealed class MonoSingletonTests : IDisposable
{
    sealed class Ticker : MonoSingleton<Ticker> { }

    readonly HeadlessHost host = HeadlessHost.Start();

    // Disposing the host resets the framework singletons as well.
    public void Dispose() => host.Dispose();

    [Fact]
    public void First_access_creates_a_kept_scene_object_named_after_the_class_and_logs_it()
    {
        var first = Ticker.S;

        Assert.Same(first, Ticker.S);
        Assert.Equal("Ticker", first.Node.Name);
        Assert.True(first.Node.KeepAcrossScenes);
        Assert.Equal(new[] { "Instance Name: Ticker", "Add New Singleton Ticker in Game!" }, host.LogSink.Infos);

        host.Loop.Scenes.Define("Other", _ => { });
        host.Loop.Scenes.LoadScene("Other");
        // Runs a frame after the scene change before checking that the kept node and its component
        // are still there.
        host.Tick();
        Assert.Same(first, Ticker.S);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void An_active_scene_object_with_the_class_name_is_reused()
    {
        var existing = new Node("Ticker");
        var earlier = existing.AddComponent<Ticker>();

        var s = Ticker.S;

        Assert.Same(existing, s.Node);
        Assert.NotSame(earlier, s); // a new component is added even though one is there
        Assert.Equal(2, existing.GetComponents<Ticker>().Count);
    }

    [Fact]
    public void Destroying_the_scene_object_makes_the_next_access_create_a_new_one()
    {
        var first = Ticker.S;
        Node.Destroy(first.Node);
        host.Tick();
        // The destroyed instance must not be handed out again, so the access below has to build
        // another node.
        Assert.True(first.IsDestroyed);

        var second = Ticker.S;

        Assert.NotSame(first, second);
        Assert.Equal("Ticker", second.Node.Name);
        Assert.False(second.IsDestroyed);
        // Two creations at two log lines each, as in the first test, make four.
        Assert.Equal(4, host.LogSink.Infos.Count(l => l.Contains("Ticker")));
    }

    [Fact]
    public void Destroying_another_component_of_the_class_keeps_the_instance()
    {
        var s = Ticker.S;
        var extra = s.Node.AddComponent<Ticker>();
        // Only the extra component goes and the node stays. If the destruction of just any Ticker
        // cleared the instance, the next access would return a different object.
        Component.Destroy(extra);
        host.Tick();

        Assert.Same(s, Ticker.S);
    }
}
