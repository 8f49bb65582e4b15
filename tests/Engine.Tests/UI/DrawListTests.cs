/*
 * Checks the command list that `DrawListBuilder` makes from a node tree: paint order, clips, group
 * alpha, image cropping and allocations. Each test starts its own headless host, builds boxes with
 * the `Ui` helpers, ticks once and then calls `Build`. Later changes to nodes are followed by
 * another `Build` without a tick, so the builder has to read current values. Rectangles are in
 * canvas units with the origin at the bottom left, whereas texture coordinates run downwards.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Sharing one xUnit collection keeps these classes from running in parallel, which matters because
/// they all start a host for the same engine.
/// </summary>
[Collection("Engine")]
public class DrawListTests
{
    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Turns the list into one string, so a single comparison covers kind, order, colour and
    /// rectangle. Alpha shows up in the hex only when the colour is not opaque: #0000FF80 against
    /// #FF0000. Texture, texture coordinates and corner radius are left out and need their own
    /// asserts. Any kind other than a quad or a pushed clip reads as "pop".
    /// </summary>
    static string Describe(DrawList list)
    {
        var parts = new List<string>();
        foreach (var c in list.Commands)
        {
            var r = c.Dest;
            string rect = r.X + "," + r.Y + "," + r.Width + "," + r.Height;
            parts.Add(c.Kind switch
            {
                DrawKind.Quad => "quad " + c.Color.ToHex() + " " + rect,
                DrawKind.PushClip => "clip " + rect,
                _ => "pop",
            });
        }
        return string.Join(" | ", parts);
    }

    [Fact]
    public void Draws_roots_in_order_depth_first_with_group_alpha_and_mask_clips()
    {
        using var host = HeadlessHost.Start();
        var a = Ui.Box("A", null, 0, 0, 100, 100); a.WithImage(Red);
        var b = Ui.Box("B", a, 10, 10, 20, 20); b.WithImage(Green);
        var hidden = Ui.Box("Hidden", a, 0, 0, 50, 50); hidden.WithImage(Blue); hidden.SetActive(false);
        var c = Ui.Box("C", a, 50, 50, 40, 40); c.WithImage(Blue);
        c.AddComponent<RectMask>();
        // The group's alpha applies to C's own image as well as to its children. The mask does not
        // clip C itself: its quad comes before the clip.
        c.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var d = Ui.Box("D", c, 20, 20, 40, 40); d.WithImage(Grey);          // half inside C
        var outside = Ui.Box("Out", c, 100, 100, 10, 10); outside.WithImage(Grey); // wholly outside C: culled
        var e = Ui.Box("E", null, 200, 0, 10, 10); var eImg = e.WithImage(Green);
        eImg.CornerRadius = 4;
        host.Tick();

        // D starts at 50 + 20 = 70 and keeps its full 40 × 40 rectangle, since cutting it at 90 is
        // the clip's job. `Out` starts at 150, beyond C's edge, and gets no command at all.
        var list = new DrawList();
        DrawListBuilder.Build(host.Loop, list);
        Assert.Equal(
            "quad #FF0000 0,0,100,100 | quad #00FF00 10,10,20,20 | quad #0000FF80 50,50,40,40 | clip 50,50,40,40 | " +
            "quad #80808080 70,70,40,40 | pop | quad #00FF00 200,0,10,10",
            Describe(list));
        // The last command is E's quad, because a later root draws after the whole subtree of an
        // earlier one.
        Assert.Equal(4, list[list.Count - 1].CornerRadius);

        // The same builder output after changes: a faded-out group drops its subtree, an order change reorders.
        c.GetComponent<CanvasGroup>()!.Alpha = 0;
        // Index 0 among the roots puts E before A. With alpha 0, C also loses its clip and pop,
        // not just its quads. The list is reused, so `Build` has to start it afresh.
        e.SetSiblingIndex(0);
        DrawListBuilder.Build(host.Loop, list);
        Assert.Equal("quad #00FF00 200,0,10,10 | quad #FF0000 0,0,100,100 | quad #00FF00 10,10,20,20", Describe(list));
    }

    [Fact]
    public void Nested_masks_intersect()
    {
        using var host = HeadlessHost.Start();
        var outer = Ui.Box("Outer", null, 0, 0, 100, 100); outer.AddComponent<RectMask>();
        var inner = Ui.Box("Inner", outer, 50, 50, 100, 100); inner.AddComponent<RectMask>();
        var item = Ui.Box("Item", inner, 0, 0, 100, 100); item.WithImage(Red);
        host.Tick();
        var list = new DrawList();
        DrawListBuilder.Build(host.Loop, list);
        // The inner mask covers 50..150 and the outer 0..100, so the pushed clip is their overlap,
        // 50..100 on both axes. The pushed rectangle is thus already the effective one.
        Assert.Equal("clip 0,0,100,100 | clip 50,50,50,50 | quad #FF0000 50,50,100,100 | pop | pop", Describe(list));
        // Every push was matched by a pop; a leftover clip would cut whatever is drawn next.
        Assert.Null(list.CurrentClip);
    }

    /// <summary>A covering image fills its box whole and draws the part of the sprite of the box's shape: a sprite
    /// of an atlas (its own texture coordinates) keeps within them; the pivot says which part stays.</summary>
    [Theory]
    // 1:2 sprite in a 2:1 box: a quarter of its height, from the middle, the top or the bottom (y down in the texture).
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0f, 0.375f, 1f, 0.25f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, 0f, 1f, 0.25f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0.75f, 1f, 0.25f)]
    // The same from an atlas cell of a 100 × 100 texture: columns 0–0.25, rows 0.5–1 (25 × 50 pixels, 1:2).
    [InlineData(0f, 0.5f, 0.25f, 0.5f, 0f, 0f, 0.875f, 0.25f, 0.125f)]
    public void A_covering_image_crops_its_sprite_to_the_box_s_shape(float u, float v, float uw, float vh, float pivotY,
        float x, float y, float w, float h)
    {
        using var host = HeadlessHost.Start();
        var n = Ui.Box("Pic", null, 0, 0, 200, 100);
        n.Pivot = new Vector2(0.5f, pivotY);
        var img = n.WithImage(Color.White);
        // Both textures make the sprite 1:2, as 50 × 100 pixels or as 0.25 × 0.5 of 100 × 100.
        var tex = uw == 1 ? new Texture2D("t", 50, 100) : new Texture2D("t", 100, 100);
        img.Sprite = new Sprite("s", tex, new Rect(u, v, uw, vh));
        img.Cover = true;
        host.Tick();
        var list = new DrawList();
        DrawListBuilder.Build(host.Loop, list);
        Assert.Equal(200, list[0].Dest.Width, 3);
        Assert.Equal(100, list[0].Dest.Height, 3);
        var uv = list[0].Uv;
        // Filling a width of 200 scales the 50 × 100 sprite by 4 to a height of 400, of which the
        // box shows a quarter. The remaining 0.75 is split by the pivot, flipped because v runs
        // down: pivot 0.5 starts at 0.375, pivot 1 at 0. In the atlas case a quarter of 0.5 is
        // 0.125, and pivot 0 starts at 0.5 + 0.375 = 0.875.
        Assert.Equal(new[] { x, y, w, h }, new[] { uv.X, uv.Y, uv.Width, uv.Height }.Select(f => MathF.Round(f, 4)));
    }

    [Fact]
    public void Image_colour_state_tint_and_preserve_aspect()
    {
        using var host = HeadlessHost.Start();
        var n = Ui.Box("Pic", null, 0, 0, 200, 100);
        var img = n.WithImage(new Color(1, 1, 1, 0.5f));
        var tex = new Texture2D("t", 50, 100);
        img.Sprite = new Sprite("s", tex);
        // The whole sprite is shown, unlike with `Cover`: the height of 100 sets the limit, and
        // the width follows as 50.
        img.PreserveAspect = true;
        var btn = n.AddComponent<Button>();
        host.Tick();
        var list = new DrawList();
        DrawListBuilder.Build(host.Loop, list);
        // A 1:2 sprite in a 2:1 box: 50 wide, centred by the pivot (0 here: at the left).
        Assert.Equal(new Rect(0, 0, 50, 100), list[0].Dest);
        Assert.Same(tex, list[0].Texture);
        Assert.Equal(0.5f, list[0].Color.A, 3);

        n.Pivot = new Vector2(0.5f, 0.5f);
        // Moves the node along with its pivot, so the box still covers 0..200 by 0..100. The spare
        // width of 150 is now split evenly, which puts the quad at 75.
        n.AnchoredPosition = new Vector2(100, 50);
        btn.Interactable = false;
        DrawListBuilder.Build(host.Loop, list);
        Assert.Equal(new Rect(75, 0, 50, 100), list[0].Dest);
        Assert.Equal(btn.DisabledColor.R, list[0].Color.R, 3);
        // The button's state tint multiplies the image's own colour instead of replacing it, so
        // the image's alpha of 0.5 remains a factor.
        Assert.Equal(0.5f * btn.DisabledColor.A, list[0].Color.A, 3);
    }

    [Fact]
    public void Building_a_steady_frame_allocates_nothing()
    {
        using var host = HeadlessHost.Start();
        var root = Ui.Box("Root", null, 0, 0, 720, 1280);
        root.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (int i = 0; i < 50; i++)
        {
            var row = Ui.Box("Row" + i, root, 0, i * 20, 700, 18);
            row.WithImage(Grey);
            row.AddComponent<RectMask>();
            Ui.Box("Cell", row, 5, 2, 30, 14).WithImage(Red).CornerRadius = 3;
        }
        host.Tick();
        var list = new DrawList();
        // Two builds let the list and the builder's buffers reach their final size before counting
        // starts.
        DrawListBuilder.Build(host.Loop, list);
        DrawListBuilder.Build(host.Loop, list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) DrawListBuilder.Build(host.Loop, list);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each row gives four commands: its quad, a clip, the cell's quad and a pop. The root has
        // no image and adds none. The count also shows that repeated builds do not pile up.
        Assert.Equal(50 * 4, list.Count);
    }
}
