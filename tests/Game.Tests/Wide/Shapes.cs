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
            if (!s.IsInteractable() || RectMask.VisiblePart(s.Node) is not Rect box || box.Width < 1 || box.Height < 1) continue;
            if (!box.IsWithin(canvas)) faults.Add($"{s.Node.Path} at {Show(box)} reaches off the {Canvas.Width:0}-wide canvas");
            controls.Add((s.Node, box));
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                if (a.IsAncestorOf(b) || b.IsAncestorOf(a)) continue;
                float w = MathF.Min(ra.XMax, rb.XMax) - MathF.Max(ra.X, rb.X), h = MathF.Min(ra.YMax, rb.YMax) - MathF.Max(ra.Y, rb.Y);
                if (w > 1 && h > 1) faults.Add($"{a.Path} {Show(ra)} overlaps {b.Path} {Show(rb)}");
            }
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Value) || RectMask.VisiblePart(t.Node) is null) continue;
            var size = t.Node.Rect.Size;
            if (!t.Wrap && t.PreferredWidth > size.X + 1) faults.Add($"{t.Node.Path} \"{t.Value}\" is {t.PreferredWidth:0} wide in a {size.X:0} box");
            else if (t.Wrap && t.PreferredHeight > size.Y + 1)
                faults.Add($"{t.Node.Path} \"{t.Value}\" is {t.PreferredHeight:0} high in a {size.Y:0} box");
        }
        return faults;
    }




    static string Show(Rect r) => $"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})";
}
