/*
 * Lays children out in a row or column with two shared routines, each working on one axis per
 * call. CalcAlongAxis folds the children's sizes into the group's minimum, preferred and flexible
 * totals. SetChildrenAlongAxis reads those totals back along the run and spreads the node's actual
 * size over the children, so measuring must come first. Both take their figures from
 * GetChildSizes, which keeps them in agreement. The concrete groups differ only in the isVertical
 * flag they pass.
 */
namespace Engine.UI;

/// <summary>
/// Places children one after another along one axis with <see cref="Spacing"/> between them. With child
/// control on an axis the group sets the children's sizes from their min / preferred / flexible sizes
/// (between min and preferred as room allows, surplus shared by flexibility); without it children keep their
/// size and are only positioned. Force expand counts every child as at least 1 flexible on that axis.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacing;
    bool childForceExpandWidth = true, childForceExpandHeight = true;
    bool childControlWidth = true, childControlHeight = true;

    public float Spacing { get => spacing; set => SetField(ref spacing, value); }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => SetField(ref childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => SetField(ref childForceExpandHeight, value); }
    public bool ChildControlWidth { get => childControlWidth; set => SetField(ref childControlWidth, value); }
    public bool ChildControlHeight { get => childControlHeight; set => SetField(ref childControlHeight, value); }

    /// <summary>Computes the group's sizes on one axis; <paramref name="isVertical"/> says which way children run.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when this axis is not the one the children run along: axis 0 of a vertical group,
        // or axis 1 of a horizontal one.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            GetChildSizes(RectChildren[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                // Across the run the largest child decides. Padding is added to each candidate
                // because the totals already start at the padding.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after every child, so one is taken back: padding 10, minimums 20
        // and 30 and spacing 5 give 10 + 25 + 35 - 5 = 65. An empty group added none and stays at
        // its padding.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps the min-to-preferred range used for interpolation from turning negative when
        // children report a preferred size below their minimum.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and with child control, sizes) the children on one axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? Node.Size.X : Node.Size.Y;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < RectChildren.Count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A flexible child fills the inner size, others stop at their preferred size, and
                // the minimum wins even if it overflows. With size 200, padding 20, minimum 50 and
                // preferred 100, the result is 180 when flexible and 100 when not.
                float required = ClampLoose(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // Here required is the cell, not the child's size: an 80 wide child in a 180
                    // cell with alignment 0.5 moves in by 50.
                    float offsetInCell = (required - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexibleMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // With nothing flexible the whole run is shifted by the alignment; padding comes off
            // because GetStartOffset is given the bare content size. Otherwise the surplus is
            // split per unit: 100 spare over flexibilities 1 and 3 gives 25 and 75.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlexible > 0) flexibleMultiplier = surplus / totalFlexible;
        }
        float minMaxLerp = 0;
        // Children all move the same fraction from min to preferred: size 150 between totals of
        // 100 and 200 gives 0.5, so a child with 20 and 60 gets 40. Below the minimum total the
        // fraction stays 0 and the run overflows. The test avoids dividing by zero.
        if (totalMin != totalPreferred) minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offsetInCell = (childSize - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the slot, not the child's own size, so an uncontrolled child keeps the
            // extra room it was allotted.
            pos += childSize + spacing;
        }
    }

    // Clamp that tolerates max < min (then a value above min gives max), as the layout math expects.
    static float ClampLoose(float v, float min, float max) => v < min ? min : v > max ? max : v;

    static void GetChildSizes(Node child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while their size stays. A
        // flexibility above 1 is kept.
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Axis 0 crosses a vertical run, so the width follows the widest child, while the vertical
    /// input sums the heights.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
