using Engine;
using Engine.UI;

namespace Tessel.Tests.Wide;

/// <summary>The four window shapes every screen is laid out and checked at, and what "laid out well" means there.</summary>
public static class Shapes
{
    /// <summary>Name and canvas width: 9:16 (portrait), 3:4, 16:10, 16:9 (the widest canvas).</summary>
    public static TheoryData<string, float> All => new()
    {
        { "9:16", Canvas.PortraitWidth },
        { "3:4", Canvas.Height * 3 / 4 },
        { "16:10", Canvas.Height * 16 / 10 },
        { "16:9", MathF.Floor(Canvas.WidestWidth) },
    };

    /// <summary>Sets the canvas's width until disposed (then portrait again, as every other test expects it).</summary>
    public static IDisposable At(float width)
    {
        Canvas.SetWidth(width);
        return new Restore();
    }

    sealed class Restore : IDisposable
    {
        public void Dispose() => Canvas.SetWidth(Canvas.PortraitWidth);
    }

    /// <summary>What is wrong with the laid-out screen under <paramref name="root"/>, one line each: a control (an
    /// interactable selectable, as far as a mask leaves it visible) reaching off the canvas, two such controls
    /// overlapping (neither holding the other), a text longer than its box (a line that does not wrap wider than the
    /// box, or wrapped lines taller than it). Empty when the screen holds.</summary>
    public static List<string> Faults(Node root)
    {
        var faults = new List<string>();
        var canvas = new Rect(0, 0, Canvas.Width, Canvas.Height);
        var controls = new List<(Node Node, Rect Box)>();
        foreach (var s in root.GetComponentsInChildren<Selectable>())
        {
            if (!s.IsInteractable() || Visible(s.Node) is not Rect box || box.Width < 1 || box.Height < 1) continue;
            if (!Inside(box, canvas)) faults.Add($"{s.Node.Path} at {Show(box)} reaches off the {Canvas.Width:0}-wide canvas");
            controls.Add((s.Node, box));
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                if (Holds(a, b) || Holds(b, a)) continue;
                float w = MathF.Min(ra.XMax, rb.XMax) - MathF.Max(ra.X, rb.X), h = MathF.Min(ra.YMax, rb.YMax) - MathF.Max(ra.Y, rb.Y);
                if (w > 1 && h > 1) faults.Add($"{a.Path} {Show(ra)} overlaps {b.Path} {Show(rb)}");
            }
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Value) || Visible(t.Node) is null) continue;
            var size = t.Node.Rect.Size;
            if (!t.Wrap && t.PreferredWidth > size.X + 1) faults.Add($"{t.Node.Path} \"{t.Value}\" is {t.PreferredWidth:0} wide in a {size.X:0} box");
            else if (t.Wrap && t.PreferredHeight > size.Y + 1)
                faults.Add($"{t.Node.Path} \"{t.Value}\" is {t.PreferredHeight:0} high in a {size.Y:0} box");
        }
        return faults;
    }

    /// <summary>The part of the node's world rectangle its masks leave visible; null when they hide it all.</summary>
    static Rect? Visible(Node n)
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

    static bool Holds(Node outer, Node inner)
    {
        for (var p = inner.Parent; p is not null; p = p.Parent) if (p == outer) return true;
        return false;
    }

    static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    static string Show(Rect r) => $"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})";
}
