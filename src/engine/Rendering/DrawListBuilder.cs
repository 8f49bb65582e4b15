using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Builds the frame's draw list from the scene tree: every root in drawing order, each subtree depth-first in
/// child order, inactive nodes skipped. On each node the live drawable components draw in component order with
/// the alpha of the canvas groups above them multiplied in (a group that ignores its parents starts afresh); a
/// subtree whose alpha is 0 is skipped. A live <see cref="RectMask"/> clips the node's descendants (not the node
/// itself) to its world rectangle; a mask whose rectangle is empty hides them. Nothing is allocated once the
/// list and the root buffer have grown to the frame's size. The focus ring, where it shows, is drawn last, or just
/// before the first <see cref="FocusRingCover"/> drawn after the focused control.
/// The build also notes, for the loop, the last node that drew a cover: an unclipped quad over the whole canvas
/// at least <see cref="CoverAlpha"/> opaque (a screen's paper, a dialog's dim). What was drawn wholly before it is
/// covered (<see cref="EngineLoop.IsCovered"/>): its tweens hold still until it is uncovered.
/// </summary>
public static class DrawListBuilder
{
    /// <summary>The least opacity of a quad over the whole canvas that counts as covering what is under it.</summary>
    public const float CoverAlpha = 0.3f;

    [ThreadStatic] static List<Node>? roots;
    [ThreadStatic] static int order, coverAt;
    [ThreadStatic] static FocusSystem? ring;
    [ThreadStatic] static bool ringDrawn;
    [ThreadStatic] static long build;
    static long builds;

    /// <summary>Clears <paramref name="list"/> and fills it with the drawing of every loaded scene of <paramref name="loop"/>.</summary>
    public static void Build(EngineLoop loop, DrawList list)
    {
        list.Clear();
        var r = roots ??= new List<Node>();
        loop.Scenes.GetAllRoots(r);
        build = Interlocked.Increment(ref builds);
        order = 0;
        coverAt = -1;
        ring = loop.GetSystem<FocusSystem>();
        ringDrawn = false;
        for (int i = 0; i < r.Count; i++) DrawNode(r[i], list, 1f);
        r.Clear();
        loop.DrawBuild = build;
        loop.CoverAt = coverAt;
        // The keyboard's focus ring goes over everything else, unclipped.
        if (!ringDrawn) ring?.DrawRing(list);
        ring = null;
    }

    // Before a ring cover (outside any clipping mask) drawn after the focused control: the ring, so the cover goes
    // over it.
    static void RingBefore(Node cover, DrawList list)
    {
        if (ringDrawn || ring?.Focused is not { } focused || focused.Node.drawBuild != build || !ring.RingVisible) return;
        if (cover.GetComponent<FocusRingCover>() is not { IsActiveAndEnabled: true }) return;
        // Inside a clipping mask the ring would be clipped with the cover: it is left for the end then.
        if (list.CurrentClip is not null) return;
        ringDrawn = true;
        ring.DrawRing(list);
    }

    static bool Covers(in DrawCommand c) =>
        c.Kind == DrawKind.Quad && c.Color.A >= CoverAlpha && Canvas.IsCoveredBy(c.Dest);

    static void DrawNode(Node n, DrawList list, float parentAlpha)
    {
        if (!n.ActiveInHierarchy || n.IsDestroyed) return;
        if (ring is not null && !ringDrawn) RingBefore(n, list);
        n.drawBuild = build;
        n.drawStart = order++;
        DrawNodeAndChildren(n, list, parentAlpha);
        n.drawEnd = order;
    }

    static void DrawNodeAndChildren(Node n, DrawList list, float parentAlpha)
    {
        var comps = n.Components;
        float alpha = parentAlpha;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask) mask = true;
        }
        if (alpha <= 0f) return;

        var context = new DrawContext(alpha);
        int first = list.Count;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawable d && comps[i].IsActiveAndEnabled)
            {
                try { d.Draw(list, in context); }
                catch (Exception e) { Log.Error(e, "Error while drawing " + comps[i]); }
            }
        }
        if (list.CurrentClip is null)
            for (int i = first; i < list.Count; i++)
                if (Covers(in list[i])) { coverAt = n.drawStart; break; }

        var children = n.Children;
        if (children.Count == 0) return;
        if (mask)
        {
            var clip = n.WorldRect;
            if (clip.Width <= 0 || clip.Height <= 0) return;
            list.PushClip(clip);
            if (list.CurrentClip is { } now && (now.Width <= 0 || now.Height <= 0)) { list.PopClip(); return; }
        }
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], list, alpha);
        if (mask) list.PopClip();
    }
}
