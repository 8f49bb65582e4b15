/*
 * Checks which control counts as hovered, when EventSystem reports that the hovered place takes a
 * press, and how a button's tint follows. Hover is worked out during a tick, from the last pointer
 * position and the nodes now under it, so each test moves the pointer or changes the tree, ticks,
 * and then reads the state.
 */
using System.Numerics;
using Engine.Input;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public class HoverTests
{
    [Fact]
    public void The_control_under_the_mouse_is_highlighted_and_takes_a_press_until_the_mouse_leaves_it()
    {
        using var host = HeadlessHost.Start();
        var a = Ui.Box("A", null, 0, 0, 100, 100);
        var aImage = a.WithImage();
        var aButton = a.WithButton();
        var label = Ui.Box("Label", a, 10, 10, 50, 20);
        label.WithImage(); // a picture inside the button: hovering it is hovering the button
        var plain = Ui.Box("Plain", null, 200, 0, 100, 100);
        plain.WithImage();  // takes no press
        host.Tick();
        var es = EventSystem.Current;

        PointerInput.Move(new Vector2(20, 20));
        host.Tick();
        Assert.True(aButton.IsPointerOver);
        // The point (20, 20) lies on the label, which is on top, yet Hovered is the button's node:
        // the hit is passed up to the control that handles it.
        Assert.Same(a, es.Hovered);
        Assert.True(es.HoverTakesPress);
        Assert.Equal(aButton.HighlightedColor, aImage.StateTint);

        PointerInput.Move(new Vector2(250, 50));
        host.Tick();
        Assert.False(aButton.IsPointerOver);
        Assert.Equal(aButton.NormalColor, aImage.StateTint);
        Assert.False(es.HoverTakesPress);

        // A control that stops reacting is no longer a place for the hand cursor.
        PointerInput.Move(new Vector2(50, 50));
        host.Tick();
        aButton.Interactable = false;
        // HoverTakesPress is read after a frame, although the pointer has not moved since the
        // button was disabled.
        host.Tick();
        Assert.False(es.HoverTakesPress);
        aButton.Interactable = true;

        PointerInput.Leave();
        host.Tick();
        Assert.Null(es.Hovered);
        Assert.False(aButton.IsPointerOver);
    }

    [Fact]
    public void Hover_follows_what_opens_under_a_mouse_that_stands_still()
    {
        using var host = HeadlessHost.Start();
        var below = Ui.Box("Below", null, 0, 0, 100, 100);
        below.WithImage();
        var belowButton = below.WithButton();
        // The only pointer input in this test; every later hover change must come from the tree.
        PointerInput.Move(new Vector2(50, 50));
        host.Tick();
        Assert.True(belowButton.IsPointerOver);

        var dialog = Ui.Box("Dialog", null, 0, 0, 200, 200);
        dialog.WithImage(); // a dim layer over everything: blocks, takes no press
        host.Tick();
        Assert.False(belowButton.IsPointerOver);
        Assert.False(EventSystem.Current.HoverTakesPress);

        Node.Destroy(dialog);
        host.Tick();
        // Two frames are allowed after Destroy before the button underneath must be hovered again.
        host.Tick();
        Assert.True(belowButton.IsPointerOver);
    }
}
