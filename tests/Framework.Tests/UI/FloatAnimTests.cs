/*
 * Checks the floating items and messages that FloatAnim shows on its overlay view, and the
 * ScaleAnim component. The constructor prepares data, layer and view registration and then touches
 * FloatAnim.S, which opens the overlay; items and messages appear as children of that view's node.
 * The tests step the host through the phases of each animation and read positions, alpha and scale
 * in between. Finished nodes must be destroyed, so an emptied overlay is part of what is checked.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.UI;
using Varn;

namespace Framework.Tests.UI;

public sealed class FloatAnimTests : IDisposable
{
    enum Keys { FloatItemView }

    readonly HeadlessHost host = HeadlessHost.Start();
    readonly Node coin;
    /// <summary>
    /// Looked up on each use through the view manager, so it is valid only once the constructor has
    /// opened the view.
    /// </summary>
    Node Overlay => UIMgr.S.GetLastView("FloatItemView")!.Node;

    public FloatAnimTests()
    {
        // The order matters: opening the view needs its template on disk, its layer added and its
        // name registered, so FloatAnim.S comes last.
        FrameworkData.Create(host.Root);
        var tips = new LayerInfo("Tips", ViewContainerType.Normal);
        UIMgr.S.AddLayer(tips);
        UIMgr.S.Register(Keys.FloatItemView, "FloatItemView", tips);
        coin = new Node("Coin", null, false);
        coin.AddComponent<Image>();
        _ = FloatAnim.S; // opens the overlay
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_overlay_is_the_plain_view_stretched_over_the_screen_and_lets_the_pointer_through()
    {
        var view = UIMgr.S.GetLastView("FloatItemView")!;
        // Compares the exact type, so a subclass of BaseView would fail as well.
        Assert.Equal(typeof(BaseView), view.GetType());
        Assert.Equal(new Vector2(720, 1280), view.Node.Size);
        Assert.False(view.Node.GetComponent<CanvasGroup>()!.BlocksRaycasts);
    }

    /// <summary>
    /// The steps below are 0.15, 0.1, 0.375 and 0.375 of the time and add up to 1, so the phases
    /// must scale with it: for 0.5 seconds they are 0.075, 0.05, 0.1875 and 0.1875.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void An_item_bursts_pauses_flies_and_vanishes_on_the_phase_times(float time)
    {
        var from = new Vector3(100, 200, 0);
        var to = new Vector3(600, 1100, 0);
        FloatAnim.S.FloatItem(coin, 1, from, to, time, new Vector3(100, 100, 100));
        var item = Assert.Single(Overlay.Children);
        Assert.Equal(new Vector2(100, 200), item.WorldPosition);

        host.Tick(time * 0.15f);
        var burst = item.WorldPosition;
        // The burst may move the item by up to the spread of 100 on each axis, which from (100,
        // 200) gives X 0 to 200 and Y 100 to 300.
        Assert.InRange(burst.X, 0, 200);
        Assert.InRange(burst.Y, 100, 300);
        host.Tick(time * 0.1f);
        Assert.Equal(burst, item.WorldPosition);     // the pause
        host.Tick(time * 0.375f);
        var mid = item.WorldPosition;
        // Half of the flight has passed. From a burst at Y 200, a steady flight would be at 650,
        // but the check asks for more than 740.
        Assert.True(mid.Y > burst.Y + (1100 - burst.Y) * 0.6f, "the flight eases out: past the middle at half time");
        Assert.False(item.IsDestroyed);
        host.Tick(time * 0.375f);

        Assert.True(item.IsDestroyed);
        Assert.Empty(Overlay.Children);
    }

    [Fact]
    public void Items_leave_one_after_another_and_a_zero_spread_or_count_behaves()
    {
        FloatAnim.S.FloatItem(coin, 0, Vector3.Zero, Vector3.One, 1, Vector3.Zero);
        // A frame is run so that an item that started late would be noticed too.
        host.Tick();
        Assert.Empty(Overlay.Children);

        var seen = new HashSet<Node>();
        FloatAnim.S.FloatItem(coin, 4, new Vector3(50, 50, 0), new Vector3(300, 300, 0), 1, Vector3.Zero);
        int firstCount = Overlay.ChildCount;
        // The items start in different frames, so they are gathered over time; the set counts a
        // node once however many frames it lives. All four must have come and gone within the 90
        // frames.
        for (int i = 0; i < 90; i++)
        {
            foreach (var c in Overlay.Children) seen.Add(c);
            host.Tick();
            // With no spread every item only pauses at the start and flies.
            if (i == 10) Assert.All(Overlay.Children, c => Assert.Equal(new Vector2(50, 50), c.WorldPosition));
        }

        Assert.Equal(1, firstCount);
        Assert.Equal(4, seen.Count);
        Assert.All(seen, n => Assert.True(n.IsDestroyed));
    }

    [Fact]
    public void Two_messages_show_at_one_place_fitted_to_their_text_and_fade_away()
    {
        FloatAnim.S.FloatMessage("金币不足");
        FloatAnim.S.FloatMessage("广告未准备好,请稍后重试");
        var boxes = Overlay.Children.ToArray();
        Assert.Equal(2, boxes.Length);
        var texts = boxes.Select(b => b.GetComponentInChildren<Text>()!).ToArray();
        Assert.Equal(new[] { "金币不足", "广告未准备好,请稍后重试" }, texts.Select(t => t.Value));
        // Both at (0, 0) from the template's anchor, at one place (the game's template anchors it high on the
        // screen, clear of its dialogs).
        Assert.All(boxes, b => Assert.Equal(Vector2.Zero, b.AnchoredPosition));
        Assert.Equal(boxes[0].WorldPosition, boxes[1].WorldPosition);
        // The middle of the 720 wide screen.
        Assert.Equal(360, boxes[0].WorldPosition.X);
        Assert.All(texts, t => Assert.Equal(30, t.FontSize));
        Assert.True(boxes[1].Size.X > boxes[0].Size.X);
        // Each box is paired with its own text and must be at least as wide as the text wants to
        // be.
        Assert.All(boxes.Zip(texts), p => Assert.True(p.First.Size.X >= p.Second.PreferredWidth));

        var groups = boxes.Select(b => b.GetComponent<CanvasGroup>()!).ToArray();
        // The samples fall at 0.49, 0.79 and 1.09 seconds: still opaque, partly faded, and
        // destroyed.
        host.Advance(0.49);
        Assert.All(groups, g => Assert.Equal(1f, g.Alpha));
        host.Advance(0.3);
        Assert.All(groups, g => Assert.InRange(g.Alpha, 0.01f, 0.99f));
        host.Advance(0.3);
        Assert.All(boxes, b => Assert.True(b.IsDestroyed));
        Assert.Empty(host.LogSink.Errors);
    }

    [Fact]
    public void ScaleAnim_click_returns_exactly_and_breathe_pulses_between_its_scales()
    {
        var click = new Node("Click");
        // The resting scale is not 1, so a release that went back to a fixed 1 would be caught.
        var c = new ScaleAnim { m_Type = ScaleAnimType.Click, m_FromScale = new Vector3(1.2f, 1.2f, 1) };
        click.AddComponent(c);
        var breathe = new Node("Breathe");
        breathe.AddComponent(new ScaleAnim { m_Type = ScaleAnimType.Breathe, m_Duration = 1 });
        host.Tick();
        Assert.Equal(new Vector2(1.2f, 1.2f), click.LocalScale);

        c.OnPointerDown(null!);
        // The pressed scale is absolute: 0.95, not 0.95 times the resting 1.2, which would be
        // 1.14.
        Assert.Equal(new Vector2(0.95f, 0.95f), click.LocalScale);
        c.OnPointerUp(null!);
        Assert.Equal(new Vector2(1.2f, 1.2f), click.LocalScale);

        var seen = new List<float>();
        // Every frame is sampled, so the lowest and highest values show the whole range of the
        // pulse, 0.95 to 1.
        for (int i = 0; i < 300; i++) { host.Tick(); seen.Add(breathe.LocalScale.X); }
        Assert.InRange(seen.Min(), 0.95f, 0.96f);
        Assert.InRange(seen.Max(), 0.99f, 1f);
        // A last value below 1 shows that the scale has not come to rest at full size.
        Assert.True(seen[^1] < 1 && seen[^1] >= 0.95f);
    }
}
