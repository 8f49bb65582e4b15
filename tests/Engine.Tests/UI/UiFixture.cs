using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI trees: boxes placed from their parent's lower-left corner.</summary>
static class Ui
{
    /// <summary>A node whose rectangle is (x, y, w, h) measured from the parent's lower-left corner (the canvas for a root).</summary>
    public static Node Box(string name, Node? parent, float x, float y, float w, float h)
    {
        var n = new Node(name, parent)
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = Vector2.Zero,
            AnchoredPosition = new Vector2(x, y),
            SizeDelta = new Vector2(w, h),
        };
        return n;
    }

    public static Image WithImage(this Node n, Color? color = null)
    {
        var img = n.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    public static Button WithButton(this Node n)
    {
        if (n.GetComponent<Image>() is null) n.WithImage();
        return n.AddComponent<Button>();
    }

    /// <summary>Rectangle of <paramref name="child"/> relative to <paramref name="group"/>'s top-left corner, y down.</summary>
    public static (float X, float Y, float W, float H) FromTopLeft(Node group, Node child)
    {
        var g = group.WorldRect;
        var c = child.WorldRect;
        return (Round(c.X - g.X), Round(g.YMax - c.YMax), Round(c.Width), Round(c.Height));
    }

    static float Round(float v) => MathF.Round(v * 1000f) / 1000f;
}
