using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Testing;

/// <summary>
/// Presses, clicks, drags and scrolls through the real pointer queue, ticking the host's loop, so raycasts,
/// masks, canvas groups and inactive nodes decide who gets the event exactly as for a player.
/// </summary>
public sealed class UIDriver
{
    readonly HeadlessHost host;

    public UIDriver(HeadlessHost host) { this.host = host ?? throw new ArgumentNullException(nameof(host)); }

    /// <summary>Frames ticked between the steps of a gesture.</summary>
    public int FramesBetweenSteps { get; set; } = 1;

    /// <summary>The centre of the node's rectangle in canvas units.</summary>
    public static Vector2 Center(Node node) => node.WorldRect.Center;

    /// <summary>The topmost node hit at a point, after rebuilding pending layouts.</summary>
    public Node? HitAt(Vector2 point)
    {
        LayoutRebuilder.Current?.RebuildDirty();
        return EventSystem.Current.RaycastTop(point);
    }

    /// <summary>Puts the pointer down at the node's centre and ticks; fails like <see cref="Click"/> when the
    /// node would not get it.</summary>
    public void Press(Node node)
    {
        var p = CheckReachable(node);
        PointerInput.Down(p);
        Frames();
    }

    /// <summary>Releases the pointer at the node's centre and ticks.</summary>
    public void Release(Node node) => Release(Center(node));

    public void Release(Vector2 point)
    {
        PointerInput.Up(point);
        Frames();
    }

    /// <summary>Presses and releases at the node's centre, ticking after each. Throws when the node is inactive,
    /// destroyed, or when the topmost hit at its centre is neither the node nor one of its descendants.</summary>
    public void Click(Node node)
    {
        var p = CheckReachable(node);
        PointerInput.Down(p);
        Frames();
        PointerInput.Up(p);
        Frames();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/>
    /// equal moves with a frame after each, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        if (steps < 1) steps = 1;
        PointerInput.Down(from);
        Frames();
        for (int i = 1; i <= steps; i++)
        {
            PointerInput.Move(Vector2.Lerp(from, to, i / (float)steps));
            Frames();
        }
        if (release) { PointerInput.Up(to); Frames(); }
    }

    /// <summary>Turns the wheel at a point (positive = away from the user) and ticks.</summary>
    public void Wheel(Vector2 point, float delta)
    {
        PointerInput.Wheel(point, delta);
        Frames();
    }

    void Frames() => host.RunFrames(Math.Max(1, FramesBetweenSteps));

    Vector2 CheckReachable(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed) throw new InvalidOperationException("Cannot press '" + node.Name + "': the node is destroyed.");
        if (!node.ActiveInHierarchy) throw new InvalidOperationException("Cannot press " + node.Path + ": the node is not active.");
        var p = Center(node);
        var hit = HitAt(p);
        if (hit is null) throw new InvalidOperationException("Cannot press " + node.Path + ": nothing is hit at its centre " + p + ".");
        for (Node? n = hit; n is not null; n = n.Parent)
            if (ReferenceEquals(n, node)) return p;
        throw new InvalidOperationException("Cannot press " + node.Path + ": the topmost hit at its centre " + p + " is " + hit.Path + ".");
    }
}
