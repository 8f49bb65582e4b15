using System.Numerics;
using Engine.Rendering;
using Engine.Testing;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>What a cover over the whole canvas (a dialog's dim, a screen on top) hides holds still: its tweens are
/// not advanced while it is covered, and go on from where they stood once uncovered.</summary>
[Collection("Engine")]
public sealed class CoverTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.Start();
    readonly DrawList list = new();

    public void Dispose() => host.Dispose();

    static Node Box(string name, Node? parent, float w, float h, Color color)
    {
        var n = new Node(name, parent) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new Vector2(w, h) };
        n.AddComponent<Image>().Color = color;
        return n;
    }

    /// <summary>A frame as the window runs it: the tick, then the draw list built.</summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++) { host.Tick(); DrawListBuilder.Build(host.Loop, list); }
    }

    bool Animating => host.Loop.GetSystem<TweenRunner>()!.IsAnimating;

    [Theory]
    [InlineData(0.6f, true)]  // a dialog's dim
    [InlineData(1f, true)]    // a screen's paper
    [InlineData(0.1f, false)] // a faint veil covers nothing
    public void A_tween_under_a_cover_over_the_whole_canvas_holds_still_and_goes_on_when_uncovered(float alpha, bool holds)
    {
        var screen = Box("screen", null, Canvas.Width, Canvas.Height, Color.White);
        var line = Box("line", screen, 100, 20, Color.Black);
        line.DoAnchorPosX(500, 1f).SetEase(Ease.Linear);
        Frames(30);
        float before = line.AnchoredPosition.X;

        // The dialog opens above the screen: its dim first, its panel (with a tween of its own) on it.
        var dialog = new Node("dialog") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        Box("dim", dialog, Canvas.Width, Canvas.Height, new Color(0, 0, 0, alpha));
        var panel = Box("panel", dialog, 300, 200, Color.White);
        panel.DoAnchorPosY(300, 0.25f);
        Frames(30);

        Assert.Equal(300, panel.AnchoredPosition.Y, 3); // what is on the cover plays
        if (!holds)
        {
            Assert.True(line.AnchoredPosition.X > before + 200, "a faint veil held the line");
            return;
        }
        // The frame the dialog opened in still played it (the cover shows in that frame's drawing): then it stood.
        float held = line.AnchoredPosition.X;
        Assert.InRange(held, before, before + 500f / 60 + 1e-3f);
        Frames(30);
        Assert.Equal(held, line.AnchoredPosition.X);
        Assert.False(Animating, "a held tween keeps the loop animating");

        Node.Destroy(dialog);
        Frames(2); // the first frame after finds it uncovered
        Assert.True(Animating);
        Frames(20);
        // It goes on from where it stood, not from where the time under the cover would have taken it.
        Assert.InRange(line.AnchoredPosition.X, held + 20 * 500f / 60 - 1e-3f, held + 22 * 500f / 60 + 1e-3f);
    }

    [Fact]
    public void The_cover_itself_its_parents_and_what_is_drawn_over_it_are_not_covered()
    {
        var page = Box("page", null, Canvas.Width, Canvas.Height, Color.White);
        var under = Box("under", page, 50, 50, Color.Black);
        var cover = Box("cover", page, Canvas.Width, Canvas.Height, new Color(0, 0, 0, 0.5f));
        var over = Box("over", page, 50, 50, Color.Black);
        DrawListBuilder.Build(host.Loop, list);

        Assert.True(host.Loop.IsCovered(under));
        Assert.False(host.Loop.IsCovered(cover));
        Assert.False(host.Loop.IsCovered(page));
        Assert.False(host.Loop.IsCovered(over));

        // A cover drawn inside a clip is no cover of the canvas.
        page.AddComponent<RectMask>();
        DrawListBuilder.Build(host.Loop, list);
        Assert.False(host.Loop.IsCovered(under));
    }
}
