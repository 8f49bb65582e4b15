namespace Engine.UI;

/// <summary>
/// Clips the drawing of its node's descendants to the node's rectangle, and keeps raycasts that fall outside
/// the rectangle from reaching them. The node's own drawing is not clipped. Masks nest by intersection.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The clipping rectangle in world (canvas) space.</summary>
    public Rect WorldClipRect => Node.WorldRect;
}
