using System.Numerics;

namespace Engine;

// The rectangle transform of a node.
//   size          = parentRect.size * (anchorMax - anchorMin) + sizeDelta
//   rect (local)  = (-pivot * size, size)                    (local origin is the pivot)
//   localPosition = parentRect.min + parentRect.size * lerp(anchorMin, anchorMax, pivot) + anchoredPosition
//   world         = parent.world + parent.worldScale * localPosition; worldScale = parent.worldScale * localScale
// A root's parent rectangle is the canvas, whose space is the world space.
public sealed partial class Node
{
    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; DimensionsChanged(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; DimensionsChanged(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Touch(); } } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Touch(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; DimensionsChanged(); } } }
    public Vector2 LocalScale { get => localScale; set { if (localScale != value) { localScale = value; Touch(); } } }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Stretches the node over its parent's rectangle with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    void DimensionsChanged()
    {
        Touch();
        for (int i = 0; i < components.Count; i++)
        {
            try { components[i].OnRectTransformDimensionsChange(); }
            catch (Exception e) { Log.Error(e, "Error in OnRectTransformDimensionsChange of " + components[i].GetType().Name); }
        }
    }

    /// <summary>The rectangle in the parent's local space that the anchors refer to.</summary>
    Rect ParentRect => parent is not null ? parent.Rect : new Rect(0, 0, Canvas.Width, Canvas.Height);

    void EnsureCache()
    {
        if (cacheEpoch == transformEpoch) return;
        var pr = ParentRect;
        var size = pr.Size * (anchorMax - anchorMin) + sizeDelta;
        cRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        cLocalPos = pr.Min + pr.Size * Vector2.Lerp(anchorMin, anchorMax, pivot) + anchoredPosition;
        if (parent is not null)
        {
            parent.EnsureCache();
            cWorldScale = parent.cWorldScale * localScale;
            cWorldPos = parent.cWorldPos + parent.cWorldScale * cLocalPos;
        }
        else
        {
            cWorldScale = localScale;
            cWorldPos = cLocalPos;
        }
        cacheEpoch = transformEpoch;
    }

    /// <summary>The node's rectangle in its own local space (origin at the pivot).</summary>
    public Rect Rect { get { EnsureCache(); return cRect; } }

    /// <summary>Size of the rectangle; setting it adjusts the size delta so the rectangle gets that size.</summary>
    public Vector2 Size
    {
        get { EnsureCache(); return cRect.Size; }
        set
        {
            var pr = ParentRect;
            SizeDelta = value - pr.Size * (anchorMax - anchorMin);
        }
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = Size;
        if (axis == 0) s.X = size; else s.Y = size;
        Size = s;
    }

    /// <summary>Position of the pivot in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get { EnsureCache(); return cLocalPos; }
        set
        {
            EnsureCache();
            AnchoredPosition = anchoredPosition + (value - cLocalPos);
        }
    }

    /// <summary>Position of the pivot in world (canvas) space.</summary>
    public Vector2 WorldPosition
    {
        get { EnsureCache(); return cWorldPos; }
        set => LocalPosition = parent is not null ? parent.WorldToLocal(value) : value;
    }

    public Vector2 WorldScale { get { EnsureCache(); return cWorldScale; } }

    public Vector2 LocalToWorld(Vector2 local) { EnsureCache(); return cWorldPos + cWorldScale * local; }

    public Vector2 WorldToLocal(Vector2 world)
    {
        EnsureCache();
        return new Vector2(cWorldScale.X == 0 ? 0 : (world.X - cWorldPos.X) / cWorldScale.X,
                           cWorldScale.Y == 0 ? 0 : (world.Y - cWorldPos.Y) / cWorldScale.Y);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = LocalToWorld(new Vector2(r.X, r.Y));
        corners[1] = LocalToWorld(new Vector2(r.X, r.YMax));
        corners[2] = LocalToWorld(new Vector2(r.XMax, r.YMax));
        corners[3] = LocalToWorld(new Vector2(r.XMax, r.Y));
    }

    public Vector2[] GetWorldCorners() { var c = new Vector2[4]; GetWorldCorners(c); return c; }

    /// <summary>The node's rectangle in world space (scales are never negative in this engine's UI).</summary>
    public Rect WorldRect
    {
        get
        {
            var r = Rect;
            var a = LocalToWorld(r.Min);
            var b = LocalToWorld(r.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>True when a world-space point lies inside the node's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        // A node scaled to nothing covers no point (its local space would map every point to its pivot).
        EnsureCache();
        if (cWorldScale.X == 0 || cWorldScale.Y == 0) return false;
        return Rect.Contains(WorldToLocal(world));
    }
}
