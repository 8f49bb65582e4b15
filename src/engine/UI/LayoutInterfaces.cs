namespace Engine.UI;

/// <summary>A component that places or sizes rectangles during the layout rebuild: first every controller's
/// horizontal pass, then every vertical pass, parents before children.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its node's children (layout groups). A child of a group has the group's
/// node as the root of its layout.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own node (content size fitters).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A layout element whose sizes depend on its children: the rebuild asks it to compute them,
/// children before parents, horizontally before vertically.</summary>
public interface ILayoutCalculator
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
}

/// <summary>A component that can take its node out of its parent group's layout.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Padding inside a layout group's rectangle, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Reads the layout sizes a node reports, combining its live layout elements: for each size the
/// element with the highest priority that gives a value (0 or more) wins; among equals the largest value.</summary>
public static class LayoutUtility
{
    internal enum Property : byte { Min, Preferred, Flexible }

    public static float GetMinSize(Node node, int axis) => Get(node, axis, Property.Min, 0);
    public static float GetPreferredSize(Node node, int axis) =>
        Math.Max(Get(node, axis, Property.Min, 0), Get(node, axis, Property.Preferred, 0));
    public static float GetFlexibleSize(Node node, int axis) => Get(node, axis, Property.Flexible, 0);

    public static float GetMinWidth(Node node) => GetMinSize(node, 0);
    public static float GetPreferredWidth(Node node) => GetPreferredSize(node, 0);
    public static float GetFlexibleWidth(Node node) => GetFlexibleSize(node, 0);
    public static float GetMinHeight(Node node) => GetMinSize(node, 1);
    public static float GetPreferredHeight(Node node) => GetPreferredSize(node, 1);
    public static float GetFlexibleHeight(Node node) => GetFlexibleSize(node, 1);

    static float Get(Node node, int axis, Property property, float fallback)
    {
        float result = fallback;
        int best = int.MinValue;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            if (priority < best) continue;
            float v = property switch
            {
                Property.Min => axis == 0 ? e.MinWidth : e.MinHeight,
                Property.Preferred => axis == 0 ? e.PreferredWidth : e.PreferredHeight,
                _ => axis == 0 ? e.FlexibleWidth : e.FlexibleHeight,
            };
            if (v < 0) continue;
            if (priority > best) { result = v; best = priority; }
            else if (v > result) result = v;
        }
        return result;
    }

    /// <summary>True when a live <see cref="ILayoutIgnorer"/> on the node takes it out of group layout.</summary>
    public static bool IsIgnored(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && comps[i].IsActiveAndEnabled && ig.IgnoreLayout) return true;
        return false;
    }
}
