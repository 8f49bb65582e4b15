/*
 * Checks how pointer input reaches controls: hit testing, clicks, drags, toggle groups and the
 * listener lists behind the events. Input comes either from `UIDriver`, which aims at a node and
 * throws when that node cannot be hit, or straight from `PointerInput`, whose presses and moves
 * take effect at the next `host.Tick`. Handlers count calls or append to a list, and the tests
 * compare those with the expected values. Boxes are placed by their bottom-left corner in canvas
 * units, and a later root lies on top of an earlier one.
 */
using System.Numerics;
using Engine.Input;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// `PointerInput` and `EventSystem.Current` are static, so these tests must not run in parallel
/// with others that use the engine; sharing the collection ensures that.
/// </summary>
[Collection("Engine")]
public class EventSystemTests
{
    /// <summary>A scroll area with one button inside its content, both counting events.</summary>
    sealed class ScrollWithButton
    {
        public readonly Node Root, Content, ButtonNode;
        public readonly Button Button;
        /// <summary>
        /// Counted separately, because a drag that takes over must raise an up without a click.
        /// </summary>
        public int Clicks, Downs, Ups;

        /// <summary>
        /// The scroll area covers 160..560 by 440..840. With inertia off and movement clamped, the
        /// content moves only as far as the pointer does, which lets the test expect an exact
        /// offset.
        /// </summary>
        public ScrollWithButton()
        {
            Root = Ui.Box("Scroll", null, 160, 440, 400, 400);
            Root.WithImage();
            var scroll = Root.AddComponent<ScrollRect>();
            var viewport = new Node("Viewport", Root);
            viewport.Stretch();
            // Hangs from the top edge of the viewport. At 1000 high in a viewport of 400 it can
            // scroll by 600, so a drag of 100 never reaches the clamp.
            Content = new Node("Content", viewport) { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 1000) };
            scroll.Viewport = viewport; scroll.Content = Content; scroll.Horizontal = false;
            scroll.Movement = ScrollRect.MovementType.Clamped; scroll.Inertia = false;
            ButtonNode = Ui.Box("Button", Content, 100, 700, 200, 100); // world (160+100, 840-1000+700) = (260, 540)
            Button = ButtonNode.WithButton();
            Button.OnClick.AddListener(() => Clicks++);
            Button.OnDown.AddListener(() => Downs++);
            Button.OnUp.AddListener(() => Ups++);
        }
    }

    [Fact]
    public void Button_in_a_scroll_area_clicks_on_a_tap_but_scrolls_on_a_drag()
    {
        using var host = HeadlessHost.Start();
        var s = new ScrollWithButton();
        var ui = new UIDriver(host);
        host.Tick();

        ui.Click(s.ButtonNode);
        Assert.Equal((1, 1, 1), (s.Clicks, s.Downs, s.Ups));

        // A small wobble under the threshold is still a click.
        var c = UIDriver.Center(s.ButtonNode);
        // Three steps adding up to 6 units, which stays below the drag threshold.
        ui.Drag(c, c + new Vector2(6, 0), 3);
        Assert.Equal(2, s.Clicks);

        // Past the threshold the scroll area takes over: the press is released, no click, the content moves.
        ui.Press(s.ButtonNode);
        Assert.True(s.Button.IsPointerDown);
        Assert.Equal(s.Button.PressedColor, s.ButtonNode.GetComponent<Image>()!.StateTint);
        // 60 units up is past the threshold. The button gets its up event and loses its pressed
        // tint here, while the pointer is still held down.
        PointerInput.Move(c + new Vector2(0, 60)); host.Tick();
        Assert.False(s.Button.IsPointerDown);
        Assert.Equal(Color.White, s.ButtonNode.GetComponent<Image>()!.StateTint);
        Assert.Equal(3, s.Ups);
        PointerInput.Move(c + new Vector2(0, 100)); host.Tick();
        PointerInput.Up(c + new Vector2(0, 100)); host.Tick();
        Assert.Equal(2, s.Clicks);
        // Still 3: the real release raises no second up event on a button that has already lost
        // the press.
        Assert.Equal(3, s.Ups);
        // The content follows the whole distance from the press, including the part spent crossing
        // the threshold.
        Assert.Equal(100, s.Content.AnchoredPosition.Y, 3);
    }

    // A click that brings another control up under the pointer (a screen opening) asks for its repeat to be swallowed:
    // the second press of a double click reaches nothing, a later or farther press does, and a click that brings
    // nothing up guards nothing.
    [Theory]
    [InlineData(true, 0.0f, 0, false)]
    [InlineData(true, 0.6f, 0, true)]
    [InlineData(true, 0.0f, 40, true)]
    [InlineData(false, 0.0f, 0, true)]
    public void The_repeat_of_a_click_that_changed_the_screen_is_swallowed(bool changesScreen, float after, float away, bool reaches)
    {
        using var host = HeadlessHost.Start();
        var ui = new UIDriver(host);
        var under = Ui.Box("Under", null, 200, 500, 200, 100);
        int underClicks = 0;
        under.WithButton().OnClick.AddListener(() => underClicks++);
        // Same box as `Under` but a later root, so it takes the first click and uncovers `Under`
        // once hidden.
        var opener = Ui.Box("Opener", null, 200, 500, 200, 100);
        opener.WithButton().OnClick.AddListener(() =>
        {
            opener.SetActive(false); // what was under the opener comes up
            // Called inside the click handler, so the guard belongs to the click being handled.
            if (changesScreen) EventSystem.Current.SwallowRepeatOfClick();
        });
        host.Tick();

        var p = UIDriver.Center(opener);
        // Down and up before a single tick still count as a full click.
        PointerInput.Down(p); PointerInput.Up(p); host.Tick();
        // Lets time pass between the clicks; 0.6 is long enough for the guard to lapse, and 0
        // keeps them a double click.
        host.Advance(after);
        // 40 to the right is x = 340, still on `Under`, which ends at 400. Only the distance from
        // the first click changes, not the target.
        var q = p + new Vector2(away, 0);
        PointerInput.Down(q); PointerInput.Up(q); host.Tick();
        Assert.Equal(reaches ? 1 : 0, underClicks);
        // A guard is used up by the press after it, swallowed or not.
        PointerInput.Down(p); PointerInput.Up(p); host.Tick();
        // This press gets through in every case, so the total is one more than before: 2 if the
        // second press had reached the button, otherwise 1. A guard that stayed active would leave
        // it unchanged.
        Assert.Equal(reaches ? 2 : 1, underClicks);
    }

    [Fact]
    public void Release_elsewhere_or_disabled_button_does_not_click()
    {
        using var host = HeadlessHost.Start();
        var a = Ui.Box("A", null, 0, 0, 100, 100); var btnA = a.WithButton();
        var b = Ui.Box("B", null, 200, 0, 100, 100); var btnB = b.WithButton();
        int clicksA = 0, clicksB = 0;
        btnA.OnClick.AddListener(() => clicksA++);
        btnB.OnClick.AddListener(() => clicksB++);
        var ui = new UIDriver(host);
        host.Tick();

        // Down on A, up on B (no drag handler, so no drag takes over): neither clicks.
        ui.Press(a);
        ui.Release(b);
        Assert.Equal((0, 0), (clicksA, clicksB));

        btnA.Interactable = false;
        // The tint is read with no tick in between, so it has to follow `Interactable` at once.
        Assert.Equal(btnA.DisabledColor, a.GetComponent<Image>()!.StateTint);
        ui.Click(a);
        Assert.Equal(0, clicksA);
        btnA.Interactable = true;
        ui.Click(a);
        Assert.Equal(1, clicksA);

        a.SetActive(false);
        // The driver refuses an inactive node, so the input below is sent directly to A's old
        // centre to show that the event system ignores it too.
        var err = Assert.Throws<InvalidOperationException>(() => ui.Click(a));
        Assert.Contains("not active", err.Message);
        PointerInput.Down(new Vector2(50, 50)); host.Tick();
        PointerInput.Up(new Vector2(50, 50)); host.Tick();
        Assert.Equal(1, clicksA);
    }

    [Fact]
    public void Topmost_first_and_canvas_groups_decide_who_is_hit()
    {
        using var host = HeadlessHost.Start();
        var under = Ui.Box("Under", null, 0, 0, 200, 200);
        var btn = under.WithButton();
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        var overlay = Ui.Box("Overlay", null, 0, 0, 300, 300); // a later root draws on top
        overlay.WithImage(Color.Black.WithAlpha(0.45f));
        var label = Ui.Box("Label", overlay, 10, 10, 50, 50);
        label.WithImage().RaycastTarget = false;
        var ui = new UIDriver(host);
        var es = EventSystem.Current;
        host.Tick();

        // The point also lies on `Label`, which is missing because it is no raycast target. The
        // result runs from the topmost node down.
        Assert.Equal(new[] { overlay, under }, es.RaycastAll(new Vector2(30, 30)));
        // The driver does not click through a blocker; its message names the node in the way.
        var err = Assert.Throws<InvalidOperationException>(() => ui.Click(under));
        Assert.Contains("Overlay", err.Message);

        var group = overlay.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal(new[] { under }, es.RaycastAll(new Vector2(30, 30)));
        ui.Click(under);
        Assert.Equal(1, clicks);

        // A child group that ignores its parents blocks again.
        var inner = label.AddComponent<CanvasGroup>();
        // Both settings are needed: the group escapes the overlay's `BlocksRaycasts = false`, and
        // the image must be a raycast target again. The overlay itself stays out of the result.
        inner.IgnoreParentGroups = true;
        label.GetComponent<Image>()!.RaycastTarget = true;
        Assert.Equal(new[] { label, under }, es.RaycastAll(new Vector2(30, 30)));

        // A non-interactable group above a button: hit, but no click, and drawn disabled.
        overlay.SetActive(false);
        var parentGroup = Ui.Box("Panel", null, 400, 0, 200, 200);
        var pg = parentGroup.AddComponent<CanvasGroup>();
        var inPanel = Ui.Box("InPanel", parentGroup, 0, 0, 100, 100);
        var b2 = inPanel.WithButton();
        int clicks2 = 0;
        b2.OnClick.AddListener(() => clicks2++);
        host.Tick();
        pg.Interactable = false;
        Assert.Equal(b2.DisabledColor, inPanel.GetComponent<Image>()!.StateTint);
        // The driver does not throw, because the button is still hit; the press simply leads to no
        // click.
        ui.Click(inPanel);
        Assert.Equal(0, clicks2);
        pg.Interactable = true;
        // The pointer of the last click still rests on the button: it is drawn hovered.
        Assert.Equal(b2.HighlightedColor, inPanel.GetComponent<Image>()!.StateTint);
        ui.Click(inPanel);
        Assert.Equal(1, clicks2);
    }

    [Fact]
    public void Mask_keeps_points_outside_it_from_its_descendants()
    {
        using var host = HeadlessHost.Start();
        var mask = Ui.Box("Mask", null, 100, 100, 100, 100);
        mask.AddComponent<RectMask>();
        var child = Ui.Box("Child", mask, -50, -50, 300, 300); // larger than the mask: (50, 50) to (350, 350)
        child.WithImage();
        var es = EventSystem.Current;
        host.Tick();
        // The mask node has no image, so only the child can be listed. All three points lie within
        // the child's 50..350, which leaves the mask's 100..200 as the sole reason for a miss.
        Assert.Equal(new[] { child }, es.RaycastAll(new Vector2(150, 150)));
        Assert.Empty(es.RaycastAll(new Vector2(60, 60)));
        Assert.Empty(es.RaycastAll(new Vector2(300, 300)));
        // A disabled mask stops limiting hits, so the child's whole rectangle counts again,
        // without a tick.
        mask.GetComponent<RectMask>()!.Enabled = false;
        Assert.Equal(new[] { child }, es.RaycastAll(new Vector2(300, 300)));
    }

    [Fact]
    public void Toggle_group_keeps_exactly_one_on()
    {
        using var host = HeadlessHost.Start();
        var groupNode = Ui.Box("Tabs", null, 0, 0, 300, 100);
        var group = groupNode.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var events = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var n = Ui.Box("T" + i, groupNode, i * 100, 0, 100, 100);
            n.WithImage();
            var mark = Ui.Box("Mark", n, 10, 10, 20, 20).WithImage();
            var t = n.AddComponent<Toggle>();
            t.Graphic = mark;
            // A copy for each pass; the lambda would otherwise capture the loop variable and
            // report 3 for every toggle.
            int k = i;
            // Added before the toggle joins the group, so events raised by joining are recorded as
            // well. They are cleared before the first click.
            t.OnValueChanged.AddListener(on => events.Add(k + (on ? "+" : "-")));
            t.Group = group;
            toggles[i] = t;
        }
        var ui = new UIDriver(host);
        host.Tick();
        bool[] States() => toggles.Select(t => t.IsOn).ToArray();

        // Nobody switched a toggle on: a group that forbids switching off makes sure one is on,
        // here the first.
        Assert.Equal(new[] { true, false, false }, States());
        Assert.Equal(1, toggles[0].Graphic!.ShowAlpha);
        Assert.Equal(0, toggles[1].Graphic!.ShowAlpha);
        events.Clear();

        ui.Click(toggles[1].Node);
        Assert.Equal(new[] { false, true, false }, States());
        // The old toggle reports off before the new one reports on.
        Assert.Equal(new[] { "0-", "1+" }, events);

        events.Clear();
        ui.Click(toggles[1].Node); // the last one on stays on
        Assert.Equal(new[] { false, true, false }, States());
        Assert.Empty(events);

        // The group rule still applies and switches toggle 1 off, but neither of the two raises an
        // event.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, false, true }, States());
        Assert.Empty(events);

        // With this set, clicking the toggle that is on switches it off and leaves the group with
        // none.
        group.AllowSwitchOff = true;
        ui.Click(toggles[2].Node);
        Assert.Equal(new[] { false, false, false }, States());
        Assert.Equal(new[] { "2-" }, events);

        // A toggle outside any group just flips.
        toggles[0].Group = null;
        ui.Click(toggles[0].Node);
        ui.Click(toggles[0].Node);
        // The list was not cleared after the group click, so "2-" is still in front.
        Assert.Equal(new[] { "2-", "0+", "0-" }, events);
    }

    [Fact]
    public void Listener_lists_run_in_order_survive_a_throwing_listener_and_remove()
    {
        using var host = HeadlessHost.Start();
        var e = new UIEvent<int>();
        var seen = new List<string>();
        Action<int> a = v => seen.Add("a" + v);
        e.AddListener(a);
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        // Removes `a` while the event is being raised. The first call still gives "a1" and "c1";
        // the second finds `a` gone and gives only "c2".
        e.AddListener(v => { seen.Add("c" + v); e.RemoveListener(a); });
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "a1", "c1", "c2" }, seen);
        // The exception is logged rather than passed on, so the caller of `Invoke` and the later
        // listeners are unaffected.
        Assert.Contains(host.LogSink.Errors, l => l.Contains("boom"));
        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Equal(3, seen.Count);
    }
}

/// <summary>
/// Covers a control whose scale is zero on both axes: it stays active and on top in draw order, yet
/// must not catch input meant for what lies below.
/// </summary>
[Collection("Engine")]
public class ScaledToNothingTests
{
    [Fact]
    public void A_button_scaled_to_nothing_takes_no_press_anywhere_and_leaves_it_to_what_lies_under_it()
    {
        using var host = HeadlessHost.Start();
        var under = Ui.Box("Under", null, 100, 100, 400, 400);
        int underClicks = 0, hiddenClicks = 0;
        under.WithButton().OnClick.AddListener(() => underClicks++);
        // Drawn after (over) the lower button; its pivot lies on the lower button's area.
        var hidden = Ui.Box("Hidden", null, 200, 200, 200, 200);
        hidden.WithButton().OnClick.AddListener(() => hiddenClicks++);
        hidden.LocalScale = Vector2.Zero;
        host.Tick();

        // The three points are the lower button's centre, which the hidden one would cover at full
        // scale, the hidden one's pivot, where its whole area collapses, and a spot far from both.
        foreach (var p in new[] { UIDriver.Center(under), hidden.WorldPosition, new Vector2(5, 5) })
            Assert.False(hidden.ContainsWorldPoint(p), "a point at " + p);
        // The driver throws if another node blocks its target, so a click that goes through also
        // shows the hidden button is not hit first.
        new UIDriver(host).Click(under);
        Assert.Equal((1, 0), (underClicks, hiddenClicks));
    }
}
