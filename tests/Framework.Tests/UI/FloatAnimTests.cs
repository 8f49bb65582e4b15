/*
 * Drives FloatAnim's flying items and messages, and ScaleAnim's click and breathe effects, by
 * stepping a headless host's clock and reading node state between steps. The constructor builds
 * the UI setup that FloatAnim needs, and the tests then look at the children of its overlay view.
 * Times are given in seconds, so each wait places the check inside a known phase of an animation.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.UI;
using Varn;

namespace Framework.Tests.UI;

/// <summary>
/// xUnit makes a new instance for each test case, so every case, including each row of a theory,
/// gets its own host and overlay.
/// </summary>
public sealed class FloatAnimTests : IDisposable
{
    enum Keys { FloatItemView }

    readonly HeadlessHost host = HeadlessHost.Start();
    /// <summary>
    /// The node handed to FloatItem as the model for what flies; the items themselves appear as
    /// separate children of the overlay.
    /// </summary>
    readonly Node coin;
    /// <summary>
    /// Looked up by view name on each use; it fails if the view has not been opened.
    /// </summary>
    Node Overlay => UIMgr.S.GetLastView("FloatItemView")!.Node;

    /// <summary>
    /// The order matters: the data folder must hold the view's template before anything loads it,
    /// the layer is added before the view registered on it, and FloatAnim.S is touched last because
    /// that opens the view.
    /// </summary>
    public FloatAnimTests()
    {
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
        Assert.Equal(typeof(BaseView), view.GetType());
        Assert.Equal(new Vector2(720, 1280), view.Node.Size);
        Assert.False(view.Node.GetComponent<CanvasGroup>()!.BlocksRaycasts);
    }

    /// <summary>
    /// The phases are fractions of the given time: 0.15 burst, 0.1 pause and 0.75 flight, stepped
    /// here as two halves of 0.375. The 0.5 row shows that they all scale together.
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
        // A spread of 100 lets the burst land up to 100 either side of the start (100, 200), so X
        // lies in 0 to 200 and Y in 100 to 300.
        Assert.InRange(burst.X, 0, 200);
        Assert.InRange(burst.Y, 100, 300);
        host.Tick(time * 0.1f);
        Assert.Equal(burst, item.WorldPosition);     // the pause
        host.Tick(time * 0.375f);
        var mid = item.WorldPosition;
        // For a burst that ends at Y 200 the bound is 200 + 900 × 0.6 = 740, while a steady flight
        // would only be at 650 by now.
        Assert.True(mid.Y > burst.Y + (1100 - burst.Y) * 0.6f, "the flight eases out: past the middle at half time");
        Assert.False(item.IsDestroyed);
        host.Tick(time * 0.375f);

        Assert.True(item.IsDestroyed);
        Assert.Empty(Overlay.Children);
    }

    [Fact]
    public void Items_leave_one_after_another_and_a_zero_spread_or_count_behaves()
    {
        // A count of 0 creates no item at all.
        FloatAnim.S.FloatItem(coin, 0, Vector3.Zero, Vector3.One, 1, Vector3.Zero);
        host.Tick();
        Assert.Empty(Overlay.Children);

        var seen = new HashSet<Node>();
        FloatAnim.S.FloatItem(coin, 4, new Vector3(50, 50, 0), new Vector3(300, 300, 0), 1, Vector3.Zero);
        // Read before any tick: the first item is made inside the call and the other three follow
        // later.
        int firstCount = Overlay.ChildCount;
        for (int i = 0; i < 90; i++)
        {
            // Items are destroyed as they arrive, so they are gathered on every frame; the set
            // counts each node once however many frames it lives.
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
    public void A_message_shows_fitted_to_its_text_and_a_new_one_replaces_it_at_once()
    {
        FloatAnim.S.FloatMessage("金币不足");
        var first = Overlay.Children.Single();
        // Still within the first message's 2 seconds, so only the second message can be what
        // removes it.
        host.Advance(1.0);
        FloatAnim.S.FloatMessage("广告未准备好,请稍后重试");
        host.Tick();
        Assert.True(first.IsDestroyed);
        var box = Overlay.Children.Single();
        var text = box.GetComponentInChildren<Text>()!;
        Assert.Equal("广告未准备好,请稍后重试", text.Value);
        // At (0, 0) from the template's anchor (the game's template anchors it high on the screen, clear of its dialogs).
        Assert.Equal(Vector2.Zero, box.AnchoredPosition);
        // Half of the 720-wide screen.
        Assert.Equal(360, box.WorldPosition.X);
        Assert.Equal(30, text.FontSize);
        Assert.True(box.Size.X >= text.PreferredWidth);
        // The first message's pending fade does not reach the one that replaced it.
        host.Advance(1.5);
        // 2.5 seconds after the first message its 2-second stay and half-second fade would be
        // over, while the second is only about 1.5 seconds old and must still be opaque.
        Assert.Equal(1f, box.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Empty(host.LogSink.Errors);
    }

    // Short texts stay 2 s; past 24 characters a message stays one second for every 12 characters.
    [Theory]
    [InlineData("金币不足", 2.0)]
    [InlineData("广告未准备好,请稍后重试", 2.0)]
    [InlineData("这一关已经全部完成了，下一关在成语本之后才会打开，请先去看看成语本吧", 34 / 12.0)]
    public void A_message_stays_long_enough_to_read_then_fades_in_half_a_second(string message, double stays)
    {
        // The longest row has 34 characters, giving 34 / 12, about 2.83 seconds; at 24 characters
        // the rule meets the 2-second minimum.
        Assert.Equal(stays, FloatAnim.MessageSeconds(message), 6);
        FloatAnim.S.FloatMessage(message);
        var box = Overlay.Children.Single();
        var group = box.GetComponent<CanvasGroup>()!;
        host.Advance(stays - 0.05);
        Assert.Equal(1f, group.Alpha);
        // From 0.05 seconds before the fade to 0.25 into it, about halfway; the next 0.3 passes
        // its end at 0.5.
        host.Advance(0.3);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        host.Advance(0.3);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void ScaleAnim_click_returns_exactly_and_breathe_pulses_between_its_scales()
    {
        var click = new Node("Click");
        var c = new ScaleAnim { m_Type = ScaleAnimType.Click, m_FromScale = new Vector3(1.2f, 1.2f, 1) };
        click.AddComponent(c);
        var breathe = new Node("Breathe");
        breathe.AddComponent(new ScaleAnim { m_Type = ScaleAnimType.Breathe, m_Duration = 1 });
        host.Tick();
        Assert.Equal(new Vector2(1.2f, 1.2f), click.LocalScale);

        c.OnPointerDown(null!);
        // The pressed scale is 0.95 itself, not 0.95 of the 1.2 it started from, and it applies
        // without a tick.
        Assert.Equal(new Vector2(0.95f, 0.95f), click.LocalScale);
        c.OnPointerUp(null!);
        Assert.Equal(new Vector2(1.2f, 1.2f), click.LocalScale);

        var seen = new List<float>();
        for (int i = 0; i < 300; i++) { host.Tick(); seen.Add(breathe.LocalScale.X); }
        Assert.InRange(seen.Min(), 0.95f, 0.96f);
        Assert.InRange(seen.Max(), 0.99f, 1f);
        // The last sample is still below 1, so the pulse has not come to rest at full size.
        Assert.True(seen[^1] < 1 && seen[^1] >= 0.95f);
    }

    [Fact]
    public void With_reduced_motion_nothing_shrinks_breathes_or_flies()
    {
        // Set before the components are added and first ticked, so none of them starts an
        // animation beforehand.
        Motion.Reduced = true;
        var click = new Node("Click");
        var c = new ScaleAnim { m_Type = ScaleAnimType.Click };
        click.AddComponent(c);
        var breathe = new Node("Breathe");
        breathe.AddComponent(new ScaleAnim { m_Type = ScaleAnimType.Breathe, m_Duration = 1 });
        host.Tick();

        c.OnPointerDown(null!);
        Assert.Equal(Vector2.One, click.LocalScale);
        c.OnPointerUp(null!);
        FloatAnim.S.FloatItem(coin, 3, Vector3.Zero, new Vector3(100, 100, 0), 1f, Vector3.One);
        for (int i = 0; i < 60; i++)
        {
            host.Tick();
            Assert.Equal(Vector2.One, breathe.LocalScale);
        }
        Assert.Empty(Overlay.Children);
        // No tween may be left running either, even one that would not visibly move anything.
        Assert.Equal(0, Engine.Tweening.TweenRunner.For(host.Loop).ActiveCount);
    }
}
