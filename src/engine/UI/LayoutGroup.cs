using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: places the node's active children that do not ignore layout. The layout is
/// computed with y growing downwards from the top-left corner of the padded rectangle; each placed child gets
/// its anchors on the parent's top-left corner on the placed axis, and its anchored position converted to this
/// engine's y-up space. A group reports its own min, preferred and flexible sizes as a layout element, so
/// groups nest and a content size fitter can size a group's node.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup, ILayoutCalculator
{
    RectOffset padding;
    TextAnchor childAlignment = TextAnchor.UpperLeft;
    Vector2 totalMin, totalPreferred, totalFlexible;

    /// <summary>The children placed by the last rebuild, in order.</summary>
    protected readonly List<Node> RectChildren = new();

    public RectOffset Padding { get => padding; set { if (padding == value) return; padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { if (childAlignment == value) return; childAlignment = value; SetDirty(); } }

    protected void SetField<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        SetDirty();
    }

    // ---- layout element ----
    public float MinWidth => totalMin.X;
    public float PreferredWidth => totalPreferred.X;
    public float FlexibleWidth => totalFlexible.X;
    public float MinHeight => totalMin.Y;
    public float PreferredHeight => totalPreferred.Y;
    public float FlexibleHeight => totalFlexible.Y;
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy || c.IsDestroyed || LayoutUtility.IsIgnored(c)) continue;
            RectChildren.Add(c);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = preferred; totalFlexible.X = flexible; }
        else { totalMin.Y = min; totalPreferred.Y = preferred; totalFlexible.Y = flexible; }
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Offset from the top-left (y down) where content of the given size starts, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? Node.Size.X : Node.Size.Y;
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the top-left edge on one axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(Node child, int axis, float pos)
    {
        AnchorToTopLeft(child, axis);
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        if (axis == 0) ap.X = pos + sd.X * child.Pivot.X;
        else ap.Y = -pos - sd.Y * (1f - child.Pivot.Y);
        child.AnchoredPosition = ap;
    }

    /// <summary>Places and sizes a child at <paramref name="pos"/> from the top-left edge on one axis.</summary>
    protected static void SetChildAlongAxis(Node child, int axis, float pos, float size)
    {
        AnchorToTopLeft(child, axis);
        var sd = child.SizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        child.SizeDelta = sd;
        SetChildAlongAxis(child, axis, pos);
    }

    static void AnchorToTopLeft(Node child, int axis)
    {
        var min = child.AnchorMin; var max = child.AnchorMax;
        if (axis == 0) { min.X = 0; max.X = 0; } else { min.Y = 1; max.Y = 1; }
        child.AnchorMin = min; child.AnchorMax = max;
    }

    // ---- dirtiness ----
    protected void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(Node);
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(Node);
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
    protected internal override void OnTransformChildrenChanged() => SetDirty();
    protected internal override void OnTransformChildActiveChanged() => SetDirty();
}
