using Engine.Testing;

namespace Engine.Tests.Core;

/// <summary>Start runs once per component, in the order components went live, also when thousands go live in
/// one frame and some leave and come back before their first update.</summary>
[Collection("Engine")]
public class ComponentStartTests
{
    sealed class Starter : Component
    {
        public static readonly List<int> StartOrder = new();
        public int Id;
        protected override void Start() => StartOrder.Add(Id);
    }

    [Fact]
    public void Thousands_going_live_in_one_frame_start_once_each_in_order()
    {
        using var host = HeadlessHost.Start();
        Starter.StartOrder.Clear();
        var list = new Node("List");
        list.SetActive(false);
        var items = new List<Starter>();
        for (int i = 0; i < 3000; i++)
        {
            var s = new Node("Item" + i, list).AddComponent<Starter>();
            s.Id = i;
            items.Add(s);
        }
        list.SetActive(true);
        // Before the first update: one leaves and comes back (it keeps its place), one leaves for good for now.
        items[10].Node.SetActive(false);
        items[10].Node.SetActive(true);
        items[20].Node.SetActive(false);
        host.Tick();
        Assert.Equal(Enumerable.Range(0, 3000).Where(i => i != 20), Starter.StartOrder);

        items[20].Node.SetActive(true);
        list.SetActive(false);
        list.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(Enumerable.Range(0, 3000).Where(i => i != 20).Append(20), Starter.StartOrder);
    }

    [Fact]
    public void A_component_destroyed_before_its_first_update_never_starts()
    {
        using var host = HeadlessHost.Start();
        Starter.StartOrder.Clear();
        var items = Enumerable.Range(0, 3).Select(i => new Node("Item" + i).AddComponent<Starter>()).ToList();
        for (int i = 0; i < items.Count; i++) items[i].Id = i;
        Component.Destroy(items[1]);            // at the end of this frame, after the start pass
        Node.DestroyImmediate(items[2].Node);   // now, while it waits to start

        host.Tick();
        Assert.Equal(new[] { 0, 1 }, Starter.StartOrder);
        Assert.True(items[1] == null && items[2] == null);
        host.RunFrames(2);
        Assert.Equal(new[] { 0, 1 }, Starter.StartOrder);
    }
}
