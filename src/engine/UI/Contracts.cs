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
