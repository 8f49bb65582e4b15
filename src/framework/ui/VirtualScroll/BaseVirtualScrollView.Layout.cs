using System.Numerics;
using Engine;
using Engine.UI;

namespace Varn;

// The view as a participant in the toolkit's layout: it reports no sizes of its own, fits the viewport and
// the scrollbars to the view in the layout passes, and takes the final rectangles after them. As a layout group
// of its own node it is the layout root of its viewport and scrollbars: a scrollbar shown or hidden lays the
// view out again. The content is a layout root of its own, so recycling items never relayouts the view.
public partial class BaseVirtualScrollView
{
    /// <summary>In the pre-layout pass refreshes the cached scrollbar data; in the post-layout pass takes the
    /// final bounds, scrollbars and notification state.</summary>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    void UpdateCachedData()
    {
        var own = Node;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar != null ? m_HorizontalScrollbar.Node : null;
        m_VerticalScrollbarRect = m_VerticalScrollbar != null ? m_VerticalScrollbar.Node : null;
        bool viewIsChild = ReferenceEquals(viewRect.Parent, own);
        bool hIsChild = !m_HorizontalScrollbarRect || ReferenceEquals(m_HorizontalScrollbarRect!.Parent, own);
        bool vIsChild = !m_VerticalScrollbarRect || ReferenceEquals(m_VerticalScrollbarRect!.Parent, own);
        bool allAreChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allAreChildren && m_HorizontalScrollbarRect && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allAreChildren && m_VerticalScrollbarRect && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect ? m_HorizontalScrollbarRect!.Rect.Height : 0;
        m_VSliderWidth = m_VerticalScrollbarRect ? m_VerticalScrollbarRect!.Rect.Width : 0;
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => -1;
    public virtual float preferredWidth => -1;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => -1;
    public virtual float preferredHeight => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => -1;

    float ILayoutElement.MinWidth => minWidth;
    float ILayoutElement.PreferredWidth => preferredWidth;
    float ILayoutElement.FlexibleWidth => flexibleWidth;
    float ILayoutElement.MinHeight => minHeight;
    float ILayoutElement.PreferredHeight => preferredHeight;
    float ILayoutElement.FlexibleHeight => flexibleHeight;
    int ILayoutElement.LayoutPriority => layoutPriority;

    /// <summary>Fits the viewport into the view, less the room of the scrollbars that expand it and are needed.</summary>
    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        var view = viewRect;
        if (m_HSliderExpand || m_VSliderExpand)
        {
            m_Tracker.Add(this, view, DrivenProperties.Anchors | DrivenProperties.SizeDelta | DrivenProperties.AnchoredPosition);
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = Vector2.One;
            view.SizeDelta = Vector2.Zero;
            view.AnchoredPosition = Vector2.Zero;
            RebuildContentNow();
            RecomputeBounds();
        }
        if (m_VSliderExpand && vScrollingNeeded)
        {
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
            RebuildContentNow();
            RecomputeBounds();
        }
        if (m_HSliderExpand && hScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            RecomputeBounds();
        }
        // The horizontal bar took height: vertical scrolling may be needed only now.
        if (m_VSliderExpand && vScrollingNeeded && view.SizeDelta.X == 0 && view.SizeDelta.Y < 0)
            view.SizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.SizeDelta.Y);
    }

    /// <summary>Stretches each expanding scrollbar along its edge, clear of the other one while that is needed,
    /// then takes the bounds of the fitted viewport.</summary>
    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        RecomputeBounds();
    }

    void UpdateScrollbarLayout()
    {
        if (m_VSliderExpand && m_HorizontalScrollbar != null)
        {
            var bar = m_HorizontalScrollbar.Node;
            m_Tracker.Add(this, bar, DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX | DrivenProperties.SizeDeltaX | DrivenProperties.AnchoredPositionX);
            bar.AnchorMin = new Vector2(0, bar.AnchorMin.Y);
            bar.AnchorMax = new Vector2(1, bar.AnchorMax.Y);
            bar.AnchoredPosition = new Vector2(0, bar.AnchoredPosition.Y);
            bar.SizeDelta = vScrollingNeeded
                ? new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), bar.SizeDelta.Y)
                : new Vector2(0, bar.SizeDelta.Y);
        }
        if (m_HSliderExpand && m_VerticalScrollbar != null)
        {
            var bar = m_VerticalScrollbar.Node;
            m_Tracker.Add(this, bar, DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY | DrivenProperties.SizeDeltaY | DrivenProperties.AnchoredPositionY);
            bar.AnchorMin = new Vector2(bar.AnchorMin.X, 0);
            bar.AnchorMax = new Vector2(bar.AnchorMax.X, 1);
            bar.AnchoredPosition = new Vector2(bar.AnchoredPosition.X, 0);
            bar.SizeDelta = hScrollingNeeded
                ? new Vector2(bar.SizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing))
                : new Vector2(bar.SizeDelta.X, 0);
        }
    }

    void RebuildContentNow()
    {
        if (m_Content) LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content!);
    }

    void RecomputeBounds()
    {
        var r = viewRect.Rect;
        m_ViewBounds = new Bounds(r.Center, r.Size);
        var (min, max) = ScrollMotion.LocalBox(m_Content, viewRect, m_Corners);
        m_ContentBounds = new Bounds((min + max) * 0.5f, max - min);
    }
}
