using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Builds the frame's draw list from the scene tree: every root in drawing order, each subtree depth-first in
/// child order, inactive nodes skipped. On each node the live drawable components draw in component order with
/// the alpha of the canvas groups above them multiplied in (a group that ignores its parents starts afresh); a
/// subtree whose alpha is 0 is skipped. A live <see cref="RectMask"/> clips the node's descendants (not the node
/// itself) to its world rectangle; a mask whose rectangle is empty hides them. Nothing is allocated once the
/// list and the root buffer have grown to the frame's size.
/// </summary>
public static class DrawListBuilder
{
    [ThreadStatic] static List<Node>? roots;

    /// <summary>Clears <paramref name="list"/> and fills it with the drawing of every loaded scene of <paramref name="loop"/>.</summary>
    public static void Build(EngineLoop loop, DrawList list)
    {
        list.Clear();
        var r = roots ??= new List<Node>();
        loop.Scenes.GetAllRoots(r);
        for (int i = 0; i < r.Count; i++) DrawNode(r[i], list, 1f);
        r.Clear();
        // The keyboard's focus ring goes over everything, unclipped.
        loop.GetSystem<FocusSystem>()?.DrawRing(list);
    }

    static void DrawNode(Node n, DrawList list, float parentAlpha)
    {
        if (!n.ActiveInHierarchy || n.IsDestroyed) return;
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
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawable d && comps[i].IsActiveAndEnabled)
            {
                try { d.Draw(list, in context); }
                catch (Exception e) { Log.Error(e, "Error while drawing " + comps[i]); }
            }
        }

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
