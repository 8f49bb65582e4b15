namespace Engine.UI;

/// <summary>
/// Clips the drawing of its node's descendants to the node's rectangle, and keeps raycasts that fall outside
/// the rectangle from reaching them. The node's own drawing is not clipped. Masks nest by intersection.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The clipping rectangle in world (canvas) space.</summary>
    public Rect WorldClipRect => Node.WorldRect;

    /// <summary>The part of <paramref name="n"/>'s world rectangle that the active masks above it leave visible; null
    /// when they hide it all.</summary>
    public static Rect? VisiblePart(Node n)
    {
        var r = n.WorldRect;
        for (var p = n.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<RectMask>() is not { IsActiveAndEnabled: true } mask) continue;
            var m = mask.WorldClipRect;
            float x0 = MathF.Max(r.X, m.X), y0 = MathF.Max(r.Y, m.Y), x1 = MathF.Min(r.XMax, m.XMax), y1 = MathF.Min(r.YMax, m.YMax);
            if (x1 <= x0 || y1 <= y0) return null;
            r = Rect.FromMinMax(new(x0, y0), new(x1, y1));
        }
        return r;
    }
}
