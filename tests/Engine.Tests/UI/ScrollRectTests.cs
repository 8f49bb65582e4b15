/*
 * Checks how a ScrollRect moves its content: by drag, wheel, inertia, elastic spring-back,
 * normalized position and an attached scrollbar, and how the viewport clips what lies outside it.
 * Each test builds a Fixture with the movement type it needs, ticks, drives the pointer through
 * UIDriver and reads the content's offset Y. Y is 0 at the top of the list and grows as the
 * content moves up, while the normalized position runs the other way, from 1 at the top to 0 at
 * the end.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public class ScrollRectTests
{
    /// <summary>A 400 × 400 vertical scroll area at (160, 440) on the canvas, its content 1000 high and
    /// top-aligned: it can move up by 600.</summary>
    sealed class Fixture
    {
        public readonly Node Root, Viewport, Content;
        public readonly ScrollRect Scroll;

        /// <summary>
        /// The travel is contentHeight less the viewport's 400, so 600 by default and 1600 for
        /// content 2000 high. Inertia is left at its default, and tests that need exact offsets
        /// turn it off.
        /// </summary>
        public Fixture(ScrollRect.MovementType movement, float contentHeight = 1000)
        {
            Root = Ui.Box("Scroll", null, 160, 440, 400, 400);
            Root.WithImage();
            Scroll = Root.AddComponent<ScrollRect>();
            Viewport = new Node("Viewport", Root);
            Viewport.Stretch();
            Content = new Node("Content", Viewport)
            {
                AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
                SizeDelta = new Vector2(0, contentHeight),
            };
            Scroll.Viewport = Viewport;
            Scroll.Content = Content;
            Scroll.Horizontal = false;
            Scroll.Movement = movement;
        }

        public float Y => Content.AnchoredPosition.Y;
        /// <summary>
        /// The area's middle in canvas coordinates: (160 + 200, 440 + 200).
        /// </summary>
        public Vector2 Centre => new(360, 640);

        /// <summary>A vertical scrollbar along the area's right edge, its handle filling the sliding area's share.</summary>
        public (Scrollbar Bar, Node Handle) AddVerticalBar()
        {
            var barNode = Ui.Box("Bar", Root, 380, 0, 20, 400);
            barNode.WithImage();
            var bar = barNode.AddComponent<Scrollbar>();
            var area = new Node("Sliding", barNode); area.Stretch();
            // With no size of its own, the handle takes its extent from the part of the sliding
            // area the scrollbar gives it.
            var handle = new Node("Handle", area) { SizeDelta = Vector2.Zero };
            handle.WithImage();
            bar.HandleRect = handle;
            // Puts value 1 at the top, which matches a vertical normalized position of 1 at the
            // top of the list.
            bar.Direction = Scrollbar.ScrollDirection.BottomToTop;
            Scroll.VerticalScrollbar = bar;
            return (bar, handle);
        }
    }

    [Fact]
    public void Clamped_drag_follows_the_pointer_and_stops_at_both_ends()
    {
        using var host = HeadlessHost.Start();
        var f = new Fixture(ScrollRect.MovementType.Clamped);
        f.Scroll.Inertia = false;
        var ui = new UIDriver(host);
        host.Tick();

        ui.Drag(new(360, 500), new(360, 800), 10);
        Assert.Equal(300, f.Y, 3);
        // From 300, another 380 would reach 680; the content stops at 600.
        ui.Drag(new(360, 450), new(360, 830), 10);
        Assert.Equal(600, f.Y, 3);
        // The way back starts from the clamped 600, not from the 680 the pointer asked for: 600 -
        // 380 = 220. The next drag would reach -160 and stops at 0.
        ui.Drag(new(360, 830), new(360, 450), 5);
        Assert.Equal(220, f.Y, 3);
        ui.Drag(new(360, 830), new(360, 450), 5);
        Assert.Equal(0, f.Y, 3);
        Assert.Equal(1, f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_overdrag_is_rubber_banded_then_springs_back()
    {
        using var host = HeadlessHost.Start();
        var f = new Fixture(ScrollRect.MovementType.Elastic);
        f.Scroll.Inertia = false;
        var ui = new UIDriver(host);
        host.Tick();

        // Keeps the pointer down after the last move, so the stretched state can be checked before
        // the release.
        ui.Drag(new(360, 800), new(360, 600), 4, release: false);
        // 200 past the top edge shows as (1 - 1 / (200 * 0.55 / 400 + 1)) * 400.
        float rubber = (1 - 1 / (200 * 0.55f / 400 + 1)) * 400;
        // With these numbers the 200 units of pointer travel show as about 86.3.
        Assert.Equal(-rubber, f.Y, 2);
        host.RunFrames(10);
        Assert.Equal(-rubber, f.Y, 2); // held while dragging

        ui.Release(new Vector2(360, 600));
        Assert.InRange(f.Y, -rubber - 10, -1f); // eases back rather than jumping
        host.Advance(1.0);
        Assert.InRange(f.Y, -0.5f, 0f);
        // The spring must come to a full stop, with a velocity of exactly zero.
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
    }

    [Fact]
    public void Inertia_coasts_after_release_decelerates_and_stops()
    {
        using var host = HeadlessHost.Start();
        var f = new Fixture(ScrollRect.MovementType.Clamped, contentHeight: 2000);
        var ui = new UIDriver(host);
        host.Tick();

        ui.Drag(new(360, 500), new(360, 700), 5); // 40 per frame: about 2400 units a second
        float atRelease = f.Y;
        float v0 = f.Scroll.Velocity.Y;
        // The bounds are loose on purpose of the check: the velocity need not equal the pointer's
        // speed, but must be of its order and not above it.
        Assert.InRange(v0, 1000f, 2400f);
        host.RunFrames(10);
        float v1 = f.Scroll.Velocity.Y;
        Assert.True(f.Y > atRelease + 50, "content coasts on after release: " + f.Y + " vs " + atRelease);
        // After ten frames at least a tenth of the speed is gone, yet the content still moves.
        Assert.InRange(v1, 1f, v0 * 0.9f);
        host.Advance(8);
        Assert.Equal(0, f.Scroll.Velocity.Y);
        float rest = f.Y;
        host.RunFrames(5);
        Assert.Equal(rest, f.Y);

        // Clamped: a fast flick towards the end stops exactly at it.
        ui.Drag(new(360, 450), new(360, 830), 4);
        host.Advance(10);
        // The end of the travel: 2000 high content less the 400 high viewport.
        Assert.Equal(1600, f.Y, 2);

        // A new press stops the coasting at once.
        ui.Drag(new(360, 830), new(360, 450), 4);
        // Makes sure the content is still coasting; otherwise the zero after the press would prove
        // nothing.
        Assert.NotEqual(Vector2.Zero, f.Scroll.Velocity);
        ui.Press(f.Root);
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
        ui.Release(f.Root);
    }

    [Fact]
    public void Without_inertia_the_content_stays_where_released()
    {
        using var host = HeadlessHost.Start();
        var f = new Fixture(ScrollRect.MovementType.Clamped);
        f.Scroll.Inertia = false;
        var ui = new UIDriver(host);
        host.Tick();
        ui.Drag(new(360, 500), new(360, 700), 5);
        host.RunFrames(10);
        Assert.Equal(200, f.Y, 3);
    }

    [Fact]
    public void Wheel_scrolls_by_sensitivity_and_is_clamped()
    {
        using var host = HeadlessHost.Start();
        var f = new Fixture(ScrollRect.MovementType.Clamped);
        f.Scroll.ScrollSensitivity = 2;
        var ui = new UIDriver(host);
        host.Tick();
        // Offset for one wheel notch: the event system's scale times the ScrollSensitivity of 2
        // set above.
        float step = EventSystem.Current.WheelScale * 2;

        ui.Wheel(f.Centre, -1); // towards the user: further down the list
        Assert.Equal(step, f.Y, 3);
        // Three notches back after one forward would end two steps above the top, so the offset is
        // clamped to 0.
        ui.Wheel(f.Centre, 3);
        Assert.Equal(0, f.Y, 3);
        ui.Wheel(new Vector2(100, 100), -1); // outside the area: nothing
        Assert.Equal(0, f.Y, 3);
    }

    [Fact]
    public void Normalized_position_scrollbar_and_value_event_agree()
    {
        using var host = HeadlessHost.Start();
        var f = new Fixture(ScrollRect.MovementType.Clamped);
        var (bar, handle) = f.AddVerticalBar();
        var barNode = bar.Node;
        f.Scroll.VerticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHide;
        var values = new List<Vector2>();
        f.Scroll.OnValueChanged.AddListener(values.Add);
        var ui = new UIDriver(host);
        host.RunFrames(2);

        // The handle's share is the visible part of the content, 400 / 1000.
        Assert.Equal(0.4f, bar.Size, 3);
        Assert.Equal(1, bar.Value, 3);
        // The handle is 0.4 * 400 = 160 high and sits at the top of the bar, so its lower edge is
        // at 400 - 160 = 240.
        Assert.Equal(new Rect(0, 240, 20, 160), Rounded(handle.WorldRect, barNode.WorldRect));

        f.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(600, f.Y, 2);
        host.Tick();
        // The bar is read after a tick, by which time it must have taken over the new position.
        Assert.Equal(0, bar.Value, 3);
        Assert.Equal(0, values[^1].Y, 3);

        // Dragging the handle up by half the free track (240 / 2) scrolls half way back.
        var hc = UIDriver.Center(handle);
        ui.Drag(hc, hc + new Vector2(0, 120), 4);
        Assert.Equal(0.5f, bar.Value, 3);
        // Half of the 600 travel. The bar drives the content here, the reverse of the step before.
        Assert.Equal(300, f.Y, 1);

        // Content that fits hides an auto-hidden bar.
        f.Content.SizeDelta = new Vector2(0, 300);
        host.Tick();
        Assert.False(barNode.ActiveSelf);
    }

    [Fact]
    public void A_scrollbar_follows_a_flick_without_cutting_its_elastic_overshoot()
    {
        using var host = HeadlessHost.Start();
        var f = new Fixture(ScrollRect.MovementType.Elastic);
        var (bar, _) = f.AddVerticalBar();
        var ui = new UIDriver(host);
        host.Tick();

        ui.Drag(new(360, 500), new(360, 800), 4); // a flick towards the end, 600 away
        float furthest = 0;
        // Tracks the highest offset over 120 frames, since the overshoot is gone again by the end.
        for (int i = 0; i < 120; i++) { host.Tick(); furthest = MathF.Max(furthest, f.Y); }
        // The travel ends at 600. If the bar wrote its value, limited to 0 to 1, back to the
        // content, the offset could not pass that end.
        Assert.True(furthest > 620, "the content stopped at the end instead of overshooting it: " + furthest);
        Assert.Equal(600, f.Y, 1);
        Assert.Equal(0, bar.Value, 3); // the far end
    }

    /// <summary>
    /// Gives r relative to the origin's corner, in whole units, so that small float errors do not
    /// break the exact Rect comparison.
    /// </summary>
    static Rect Rounded(Rect r, Rect origin) =>
        new(MathF.Round(r.X - origin.X), MathF.Round(r.Y - origin.Y), MathF.Round(r.Width), MathF.Round(r.Height));

    [Fact]
    public void Content_outside_the_viewport_is_clipped_from_raycasts_and_drawing()
    {
        using var host = HeadlessHost.Start();
        var f = new Fixture(ScrollRect.MovementType.Clamped);
        var below = Ui.Box("Below", f.Content, 50, 100, 100, 80); // 820 below the content's top: out of view
        var btn = below.WithButton();
        host.Tick();
        var es = EventSystem.Current;
        var p = UIDriver.Center(below);
        // The button's world y runs from 840 - 1000 + 100 = -60 to 20, far below the viewport's
        // lower edge at 440.
        Assert.DoesNotContain(below, es.RaycastAll(p));
        var ui = new UIDriver(host);
        var err = Assert.Throws<InvalidOperationException>(() => ui.Click(below));
        Assert.Contains("Below", err.Message);

        // Moves the content up by 600, which puts the button at 540 to 620, inside the viewport's
        // 440 to 840.
        f.Scroll.VerticalNormalizedPosition = 0; // scrolled into view
        host.Tick();
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        ui.Click(below);
        Assert.Equal(1, clicks);
        // The fixture adds no RectMask, so the scroll area must have put one on its viewport.
        Assert.NotNull(f.Viewport.GetComponent<RectMask>());
    }
}
