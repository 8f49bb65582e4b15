namespace Engine.UI;

/// <summary>Something a fade tween can drive: an image, a text, a canvas group.</summary>
public interface IFadeTarget
{
    float Alpha { get; set; }
    Node Node { get; }
}

/// <summary>A component that tells layout groups and fitters the sizes it wants (texts, images, layout elements).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Higher priority wins when several elements on one node answer.</summary>
    int LayoutPriority { get; }
}

/// <summary>A component the event system's raycast can hit: the node's rectangle counts while
/// <see cref="RaycastTarget"/> is set and the component is live (images, texts).</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}

/// <summary>Where content sits inside a rectangle: layout groups place children by it, texts align by it.
/// The value is row * 3 + column, rows from the top.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}
