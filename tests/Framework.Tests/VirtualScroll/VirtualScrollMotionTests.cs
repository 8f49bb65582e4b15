/*
 * Checks how a virtual scroll view's content moves under drags, flicks, the wheel, the scrollbar
 * and positions or velocities set in code. List builds and fills the fixture and runs one frame;
 * tests then send input through UIDriver or set the state directly, and step the host. The
 * content's y grows towards later rows, and dragging the pointer up raises it. Expected positions
 * come from formulas, or from an engine ScrollRect given the same gestures. Many tests also
 * compare the items with the grid, since a move is only right if the items follow it.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Testing;
using Engine.UI;
using Varn;
using static Varn.BaseVirtualScrollView;

namespace Framework.Tests.VirtualScroll;

public class VirtualScrollMotionTests
{
    /// <summary>
    /// Frames are stepped by this fixed time, so the curves and sums below can be computed exactly.
    /// </summary>
    const float Dt = HeadlessHost.FrameTime;

    /// <summary>A 300 × 300 view over one column of <paramref name="values"/> cells 100 high with gaps of 10:
    /// 20 values make the content 2190 high, so it scrolls from y = 0 to 1890.</summary>
    static ScrollFixture List(MovementType movement, bool inertia = true, int values = 20, int columns = 1, Action<BaseVirtualScrollView>? more = null, bool scrollbar = false)
    {
        // The extra configuration runs last, so a test can override what is set here. Data is
        // given and one frame run before returning, so a test starts from a settled view; the
        // caller disposes the fixture.
        var f = new ScrollFixture(300, 300, new Vector2(100, 100), new Vector2(10, 10), default, v =>
        {
            v.m_MovementType = movement;
            v.m_Inertia = inertia;
            v.m_ConstrainCount = columns;
            more?.Invoke(v);
        }, scrollbar: scrollbar);
        f.View.SetData(Enumerable.Range(0, values).ToList());
        f.Host.Tick();
        return f;
    }

    [Fact]
    public void The_view_moves_as_the_engines_scroll_area_does_through_a_drag_a_coast_and_a_wheel_past_the_top()
    {
        using var f = List(MovementType.Elastic, values: 200);
        // The engine's scroll area beside the view: the same viewport, a content of the same size and anchoring.
        var root = new Node("Area", null)
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
            AnchoredPosition = new Vector2(400, 0), SizeDelta = new Vector2(300, 300),
        };
        root.AddComponent<Image>();
        var viewport = new Node("Viewport", root) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new Vector2(0, 1), SizeDelta = Vector2.Zero };
        // Takes its size from the view's own content, so both have the same edges and the same
        // scroll range.
        var content = new Node("Content", viewport) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), SizeDelta = f.Content.Size };
        var area = root.AddComponent<ScrollRect>();
        area.Viewport = viewport;
        area.Content = content;
        f.Host.Tick(Dt);

        // Plays one fixed series of gestures around a centre and records y after each coasting
        // frame, wheel turn and spring frame. The position is passed as a function because the two
        // scroll areas keep it in different nodes.
        List<float> Gestures(Vector2 centre, Func<float> y)
        {
            var ui = new UIDriver(f.Host);
            var track = new List<float>();
            ui.Drag(centre + new Vector2(0, -110), centre + new Vector2(0, 90), 10);
            for (int i = 0; i < 30; i++) { f.Host.Tick(Dt); track.Add(y()); }
            // Back to the top and past it with the wheel, then the spring back.
            for (int i = 0; i < 6; i++) { ui.Wheel(centre, 3); track.Add(y()); }
            for (int i = 0; i < 40; i++) { f.Host.Tick(Dt); track.Add(y()); }
            return track;
        }

        // The two areas are 400 apart, so the centres 150 and 550 hit the same spot in each and
        // the gestures are identical relative to it.
        var viewTrack = Gestures(new Vector2(150, 150), () => f.Position.Y);
        var areaTrack = Gestures(new Vector2(550, 150), () => content.AnchoredPosition.Y);
        // Without this check the tracks could agree while the overshoot and the spring were never
        // reached.
        Assert.Contains(viewTrack, y => y < 0); // the wheel took it past the top
        Assert.InRange(viewTrack[^1], -0.1f, 0f);
        Assert.Equal(areaTrack.Count, viewTrack.Count);
        for (int i = 0; i < viewTrack.Count; i++) Assert.Equal(areaTrack[i], viewTrack[i], 0.01f);
    }

    [Fact]
    public void Released_past_the_top_the_content_springs_back_on_a_critically_damped_curve()
    {
        using var f = List(MovementType.Elastic);
        f.MoveTo(0, -100);
        // Smoothing time 0.1 s: the gap left after t is 100 (1 + 20 t) e^(-20 t), never crossing the edge.
        for (int frame = 1; frame <= 30; frame++)
        {
            f.Host.Tick(Dt);
            float t = frame * Dt;
            // At t = 0.1 s, for example, the gap is 100 × 3 × e^-2, about 40.6. The tolerance
            // allows for stepping the curve frame by frame.
            if (frame is 3 or 6 or 12 or 20) Assert.Equal(-100 * (1 + 20 * t) * MathF.Exp(-20 * t), f.Position.Y, 0.25f);
            Assert.InRange(f.Position.Y, -100f, 0f);
        }
        Assert.InRange(f.Position.Y, -0.1f, 0f);
        // The velocity has to end at exactly zero, or the view would count as moving for ever.
        Assert.Equal(Vector2.Zero, f.View.velocity);
        f.AssertItemsMatchTheGrid();
    }

    [Fact]
    public void Coasting_keeps_the_deceleration_rate_of_velocity_each_second_and_stops_below_one_unit_a_second()
    {
        using var f = List(MovementType.Elastic, values: 200);
        // 200 rows scroll to 21690, so a coast from 5000 never meets an edge and only the
        // deceleration acts.
        f.MoveTo(0, 5000);
        f.View.velocity = new Vector2(0, 1000);
        f.Host.RunFrames(60, Dt);
        Assert.Equal(135f, f.View.velocity.Y, 0.5f); // 13.5 % kept after one second
        float r = MathF.Pow(0.135f, Dt);
        // Each frame first scales the velocity by r and then moves by it times Dt, so the distance
        // is 1000 × Dt × (r + r² + … + r^60), summed as a geometric series.
        float distance = 1000 * Dt * r * (1 - MathF.Pow(r, 60)) / (1 - r);
        Assert.Equal(5000 + distance, f.Position.Y, 0.5f);

        // 1000 × 0.135^t falls below 1 after about 3.45 s, so five seconds in all are enough for
        // the stop.
        f.Host.Advance(4, Dt);
        Assert.Equal(Vector2.Zero, f.View.velocity);
        // The upper bound is the distance of an endless smooth coast, 1000 / 2.0 or about 499
        // units, which the frame-by-frame sum can't exceed.
        Assert.InRange(f.Position.Y, 5000 + distance, 5000 + 1000 / -MathF.Log(0.135f));
        f.AssertItemsMatchTheGrid();

        // With inertia off, the next frame drops the velocity without moving the content by it.
        f.View.inertia = false;
        f.View.velocity = new Vector2(0, 1000);
        float y = f.Position.Y;
        f.Host.Tick(Dt);
        Assert.Equal(Vector2.Zero, f.View.velocity);
        Assert.Equal(y, f.Position.Y);
    }

    [Fact]
    public void A_clamped_drag_follows_the_pointer_and_stops_at_both_ends()
    {
        using var f = List(MovementType.Clamped, inertia: false);
        var ui = new UIDriver(f.Host);
        ui.Drag(new(150, 50), new(150, 250), 10);
        Assert.Equal(200, f.Position.Y, 3);
        f.AssertItemsMatchTheGrid();
        // Ten drags of 280 ask for 2800 units where only 1690 are left, so the end at 1890 has to
        // hold them back.
        for (int i = 0; i < 10; i++) ui.Drag(new(150, 10), new(150, 290), 7);
        Assert.Equal(1890, f.Position.Y, 3);
        f.AssertItemsMatchTheGrid();
        ui.Drag(new(150, 290), new(150, 10), 7);
        // The drag back counts from the edge itself, 1890 - 280, so the distance dragged past the
        // end was not stored up.
        Assert.Equal(1610, f.Position.Y, 3);
        Assert.Equal(0, f.Position.X);
    }

    [Fact]
    public void An_elastic_overdrag_is_rubber_banded_while_held_and_springs_back_after_release()
    {
        using var f = List(MovementType.Elastic, inertia: false);
        var ui = new UIDriver(f.Host);
        // The pointer stays down, since the spring must not act while the content is held.
        ui.Drag(new(150, 250), new(150, 50), 4, release: false);
        // The pointer is 200 past the edge: 200 × 0.55 / 300 = 0.367, and (1 - 1 / 1.367) × 300
        // gives about 80.5 units of actual movement.
        float rubber = (1 - 1 / (200 * 0.55f / 300 + 1)) * 300;
        Assert.Equal(-rubber, f.Position.Y, 2);
        f.Host.RunFrames(10, Dt);
        Assert.Equal(-rubber, f.Position.Y, 2);

        ui.Release(new Vector2(150, 50));
        // The release itself must not snap the content back; the spring brings it home over the
        // following frames, even with inertia off.
        Assert.InRange(f.Position.Y, -rubber, -1f);
        f.Host.Advance(1, Dt);
        Assert.InRange(f.Position.Y, -0.1f, 0f);
        f.AssertItemsMatchTheGrid();
    }

    [Fact]
    public void A_flick_coasts_on_after_release_and_a_new_press_stops_it()
    {
        using var f = List(MovementType.Elastic, values: 200);
        var ui = new UIDriver(f.Host);
        ui.Drag(new(150, 40), new(150, 240), 10);
        float released = f.Position.Y;
        Assert.InRange(f.View.velocity.Y, 600f, 2000f); // about 20 units a frame
        f.Host.Advance(0.5, Dt);
        Assert.True(f.Position.Y > released + 200, "the content did not coast: " + f.Position.Y);

        // Only a press without movement, so the stop can't come from a drag.
        PointerInput.Down(new Vector2(150, 150));
        f.Host.Tick(Dt);
        Assert.Equal(Vector2.Zero, f.View.velocity);
        float held = f.Position.Y;
        f.Host.RunFrames(5, Dt);
        Assert.Equal(held, f.Position.Y);
        // Ends the press made above, as PointerInput is static and not tied to the fixture.
        PointerInput.Up(new Vector2(150, 150));
        f.Host.Tick(Dt);
    }

    [Theory]
    [InlineData(false, true, 1f, 0f, 40f)]
    [InlineData(true, false, 1f, 40f, 0f)] // a vertical wheel moves a horizontal list
    [InlineData(true, true, 1f, 0f, 40f)]
    [InlineData(false, true, 2.5f, 0f, 100f)]
    public void The_wheel_moves_the_content_by_its_delta_turned_onto_the_axes_that_move(bool horizontal, bool vertical, float sensitivity, float dx, float dy)
    {
        using var f = List(MovementType.Unrestricted, values: 400, columns: 20, more: v =>
        {
            v.m_Horizontal = horizontal; v.m_Vertical = vertical; v.m_ScrollSensitivity = sensitivity;
        });
        // Starts inside the grid on both axes, so there are cells on every side of the viewport
        // for the check after the move.
        f.MoveTo(-500, 500);
        var start = f.Position;
        new UIDriver(f.Host).Wheel(new Vector2(150, 150), -1); // one notch towards the user: later rows
        // One notch moves 40 units at sensitivity 1 and 100 at 2.5. When both axes can move, the
        // turn stays vertical.
        Assert.Equal(start + new Vector2(dx, dy), f.Position);
        f.AssertItemsMatchTheGrid();
    }

    [Fact]
    public void A_drag_on_a_looping_list_keeps_following_the_pointer_across_the_wrap()
    {
        using var f = List(MovementType.Clamped, inertia: false, values: 4, more: v => { v.m_Loop = true; v.m_Horizontal = false; });
        // Four rows of 110 make a period of 440, and a looping list starts at its second copy.
        Assert.Equal(440, f.Position.Y);
        var ui = new UIDriver(f.Host);
        ui.Drag(new(150, 40), new(150, 240), 10); // 440 + 200 wraps to 200
        Assert.Equal(200, f.Position.Y, 2);
        f.AssertItemsMatchTheGrid();
        // Each drag takes off 280, counted modulo 440: 200 - 280 comes to 360, and 360 - 280 to
        // 80.
        ui.Drag(new(150, 290), new(150, 10), 14);
        ui.Drag(new(150, 290), new(150, 10), 14); // 200 - 560 → 80 after two wraps
        Assert.Equal(80, f.Position.Y, 2);
        f.AssertItemsMatchTheGrid();
    }

    [Fact]
    public void Scrollbar_expands_the_viewport_only_while_needed_and_drives_the_position_with_the_items()
    {
        using var f = List(MovementType.Elastic, scrollbar: true);
        var bar = f.Parts.VerticalScrollbar!;
        f.Host.Tick();
        Assert.True(bar.Node.ActiveSelf);
        // The bar's width of 14 and a spacing of 4 are taken from the viewport while the bar
        // shows.
        Assert.Equal(300 - 14 - 4, f.Parts.Viewport.Size.X);
        Assert.NotEqual(DrivenProperties.None, f.View.m_Tracker.Driven(f.Parts.Viewport));
        // The handle covers the share of the content in view, 300 of 2190.
        Assert.Equal(300f / 2190f, bar.Size, 4);
        Assert.Equal(1, f.View.verticalNormalizedPosition, 4);

        // The bar and the normalised position both count from the bottom: 1 is the top, y = 0, and
        // 0 is the end, y = 1890.
        bar.Value = 0; // the bottom
        Assert.Equal(1890, f.Position.Y, 2);
        Assert.Equal(0, f.View.velocity.Y);
        f.AssertItemsMatchTheGrid();
        f.View.verticalNormalizedPosition = 0.5f;
        Assert.Equal(945, f.Position.Y, 2);
        f.AssertItemsMatchTheGrid();
        f.Host.Tick();
        // Moving the view sets the bar as well, here after one frame.
        Assert.Equal(0.5f, bar.Value, 3);

        f.View.SetData(new List<int> { 1, 2 }); // 210 high: nothing to scroll
        // The bar is hidden and the viewport gets its full width back during the frames after the
        // data changes, not inside SetData.
        f.Host.RunFrames(2);
        Assert.False(bar.Node.ActiveSelf);
        Assert.Equal(300, f.Parts.Viewport.Size.X);

        f.View.verticalScrollbarVisibility = ScrollbarVisibility.Permanent;
        f.Host.RunFrames(2);
        Assert.True(bar.Node.ActiveSelf);
        // A permanent bar still goes when its axis can't scroll.
        f.View.vertical = false;
        f.Host.Tick();
        Assert.False(bar.Node.ActiveSelf);

        ILayoutElement e = f.View;
        // The view reports -1 for each layout value, so it asks for no size of its own from a
        // parent layout.
        Assert.Equal(new float[] { -1, -1, -1, -1, -1, -1, -1 },
            new float[] { e.MinWidth, e.PreferredWidth, e.FlexibleWidth, e.MinHeight, e.PreferredHeight, e.FlexibleHeight, e.LayoutPriority });
    }

    [Fact]
    public void Listeners_hear_each_move_once_with_the_normalised_position_and_nothing_on_a_still_frame()
    {
        using var f = List(MovementType.Elastic);
        var heard = new List<Vector2>();
        // Added after List has run its first frame, so moves made during set-up are not heard.
        f.View.onValueChanged.AddListener(heard.Add);
        f.Host.RunFrames(5);
        Assert.Empty(heard);

        f.MoveTo(0, 945);
        f.Host.RunFrames(3);
        // One move over three frames gives one call, and 945 of 1890 is the middle. Calls on the
        // still frames would make Single fail.
        Assert.Equal(0.5f, Assert.Single(heard).Y, 4);
    }
}
