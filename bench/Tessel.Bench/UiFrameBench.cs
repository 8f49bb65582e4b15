/*
 * Compares an idle UI frame with one whose layouts are all recomputed, on the same prebuilt
 * screen. Setup builds three stacked areas under one root, lets a few frames run and builds the
 * draw list once before anything is measured. Both benchmarks then write to the same draw list and
 * return its count; one reaches it through an engine tick, the other through direct rebuilds of
 * the three layout containers kept in fields.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Tessel.Bench;

/// <summary>
/// A screen of 40 buttons in a grid, 36 text-like cells (images in a grid) and a 50-row scroll list in a
/// vertical group with a content size fitter. <see cref="SteadyFrame"/> is a frame tick with nothing changed
/// plus the draw list; <see cref="RelayoutAndDraw"/> rebuilds every layout of the screen and builds the draw list.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    HeadlessHost host = null!;
    readonly DrawList list = new();
    /// <summary>
    /// Each of these carries a layout group; a further one added to the screen must also be rebuilt
    /// in RelayoutAndDraw to be measured there.
    /// </summary>
    Node buttons = null!, cells = null!, content = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Start();
        var screen = new Node("Screen");
        screen.Stretch();
        screen.AddComponent<Image>().Color = Varn.Palette.Paper;

        buttons = Box("Buttons", screen, 20, 900, 680, 360);
        var g = buttons.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(120, 80); g.Spacing = new Vector2(10, 10);
        // Five columns need 5 × 120 + 4 × 10 = 640 units, which fits the 680-wide box; 40 buttons
        // make 8 rows.
        g.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount; g.ConstraintCount = 5;
        for (int i = 0; i < 40; i++)
        {
            var b = new Node("Btn" + i, buttons);
            var img = b.AddComponent<Image>(); img.Color = Varn.Palette.Vermilion; img.CornerRadius = 16;
            b.AddComponent<Button>();
        }

        cells = Box("Cells", screen, 20, 500, 680, 380);
        var cg = cells.AddComponent<GridLayoutGroup>();
        cg.CellSize = new Vector2(100, 56); cg.Spacing = new Vector2(8, 8);
        for (int i = 0; i < 36; i++)
        {
            var c = new Node("Cell" + i, cells);
            var img = c.AddComponent<Image>(); img.Color = Varn.Palette.TileFace; img.CornerRadius = 12;
        }

        var scrollNode = Box("Scroll", screen, 20, 20, 680, 460);
        scrollNode.AddComponent<Image>().Color = Varn.Palette.DarkPaper;
        var scroll = scrollNode.AddComponent<ScrollRect>();
        var viewport = new Node("Viewport", scrollNode); viewport.Stretch();
        // Anchored across the viewport's top edge with its pivot there, so the content takes the
        // viewport's width and grows downwards. The height of 10 is only a start: the fitter below
        // sets it from the rows.
        content = new Node("Content", viewport) { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 10) };
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 6; v.ChildForceExpandHeight = false;
        var fit = content.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The rows ask for 50 × 72 + 49 × 6 = 3894 units, far more than the 460-high scroll box,
        // so most of them lie outside the view.
        for (int i = 0; i < 50; i++)
        {
            var row = new Node("Row" + i, content);
            row.AddComponent<Image>().Color = Varn.Palette.TileFace;
            row.AddComponent<LayoutElement>().PreferredHeight = 72;
            var label = new Node("Label", row); label.Stretch(16, 8, 16, 8);
            label.AddComponent<Image>().Color = Varn.Palette.Ink;
        }
        scroll.Viewport = viewport; scroll.Content = content; scroll.Horizontal = false;
        // Lets the first layout happen here, so that SteadyFrame starts from a screen already laid
        // out.
        host.RunFrames(3);
        DrawListBuilder.Build(host.Loop, list);
    }

    /// <summary>
    /// With anchors and pivot all at zero, x and y place the box's lower-left corner from the
    /// parent's, and w and h are its full size. Buttons, for example, covers x 20 to 700 and y 900
    /// to 1260, 20 units above Cells, which ends at 880.
    /// </summary>
    static Node Box(string name, Node parent, float x, float y, float w, float h) => new(name, parent)
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
        AnchoredPosition = new Vector2(x, y), SizeDelta = new Vector2(w, h),
    };

    [Benchmark]
    public int SteadyFrame()
    {
        // A fixed step of a sixtieth of a second, so the simulated time per call does not depend
        // on how fast the machine runs.
        host.Tick(1f / 60f);
        DrawListBuilder.Build(host.Loop, list);
        return list.Count;
    }

    [Benchmark]
    public int RelayoutAndDraw()
    {
        // No tick runs here: the rebuilds take effect immediately, so the draw list built after
        // them sees the new layout.
        LayoutRebuilder.ForceRebuildLayoutImmediate(buttons);
        LayoutRebuilder.ForceRebuildLayoutImmediate(cells);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        DrawListBuilder.Build(host.Loop, list);
        return list.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
