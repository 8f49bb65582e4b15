/*
 * Tests where layout groups and size fitters put their children and how large they make them. Each
 * test builds nodes under a headless host, sets the group's properties, ticks so that pending
 * layout runs, and compares sizes or the rectangles from Ui.FromTopLeft, measured from the
 * parent's top-left corner with y down. The grid cases and the row and column cases are tables of
 * inputs and expected places. The fitter tests change live nodes step by step, so an expected size
 * builds on the steps before it. The last test also rebuilds without a tick and watches the
 * rebuilder's pending count.
 */
using Engine.Rendering;
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public class LayoutTests
{
    /// <summary>
    /// The test uses 100 × 50 cells, spacing (10, 5) and a 320 × 200 group, so a flexible row fits
    /// three cells: 3 * 100 + 2 * 10 = 320. In the padded case three columns need 320 but have 310,
    /// so centring starts them at 10 + (310 - 320) / 2 = 5; two rows need 105 of 180, so y starts
    /// at 20 + 75 / 2 = 57.5. In the last case lower alignment starts the two rows at 200 - 105 =
    /// 95.
    /// </summary>
    public static TheoryData<string, GridLayoutGroup.ConstraintMode, int, GridLayoutGroup.Corner, GridLayoutGroup.Axis, TextAnchor, RectOffset, int, float[]> GridCases => new()
    {
        // name, constraint, count, corner, axis, alignment, padding, children, expected (x, y) per child from the top-left, y down
        { "flexible fills rows of three", GridLayoutGroup.ConstraintMode.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal,
          TextAnchor.UpperLeft, new RectOffset(0, 0, 0, 0), 5, new float[] { 0, 0, 110, 0, 220, 0, 0, 55, 110, 55 } },
        { "two columns from the lower right", GridLayoutGroup.ConstraintMode.FixedColumnCount, 2, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal,
          TextAnchor.UpperLeft, new RectOffset(0, 0, 0, 0), 5, new float[] { 110, 110, 0, 110, 110, 55, 0, 55, 110, 0 } },
        { "two rows, columns first, centred with padding", GridLayoutGroup.ConstraintMode.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical,
          TextAnchor.MiddleCenter, new RectOffset(10, 0, 20, 0), 5, new float[] { 5, 57.5f, 5, 112.5f, 115, 57.5f, 115, 112.5f, 225, 57.5f } },
        { "upper right corner, aligned lower right", GridLayoutGroup.ConstraintMode.Flexible, 0, GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal,
          TextAnchor.LowerRight, new RectOffset(0, 0, 0, 0), 4, new float[] { 220, 95, 110, 95, 0, 95, 220, 150 } },
    };

    [Theory]
    [MemberData(nameof(GridCases), DisableDiscoveryEnumeration = true)]   // its rows hold delegates: one test case
    public void Grid_places_cells(string name, GridLayoutGroup.ConstraintMode constraint, int count, GridLayoutGroup.Corner corner,
        GridLayoutGroup.Axis axis, TextAnchor alignment, RectOffset padding, int children, float[] expected)
    {
        using var host = HeadlessHost.Start();
        var group = Ui.Box("Grid", null, 100, 100, 320, 200);
        var grid = group.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = constraint;
        // A count of 0 in the table goes with the flexible mode, and the grid's default count is
        // then left alone.
        if (count > 0) grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = alignment;
        grid.Padding = padding;
        var cells = new List<Node>();
        // Children start stretched and off place: the grid must set anchors, size and position itself.
        for (int i = 0; i < children; i++) { var c = new Node("C" + i, group); c.Stretch(); cells.Add(c); }
        host.Tick();

        for (int i = 0; i < children; i++)
        {
            var r = Ui.FromTopLeft(group, cells[i]);
            // The comparison is exact and includes the cell size, so a child left stretched fails
            // even when its corner is right.
            Assert.True((expected[i * 2], expected[i * 2 + 1], 100f, 50f) == r, name + ": cell " + i + " at " + r);
        }
    }

    /// <summary>
    /// With ControlW and ControlH false the group keeps each child's own size and only places it;
    /// the minimum and preferred sizes matter where the group controls them.
    /// </summary>
    sealed record LinearCase(string Name, bool Vertical, Vector2 GroupSize, RectOffset Padding, float Spacing, TextAnchor Alignment,
        bool ControlW, bool ControlH, bool ExpandW, bool ExpandH, (float MinW, float PrefW, float MinH, float PrefH)[] Children,
        (float X, float Y, float W, float H)[] Expected);

    /// <summary>
    /// The surplus is the room inside the padding less the preferred sizes and spacing. Centred
    /// row: 290 - (50 + 10 + 80) = 150, half of it before the first child, so x = 5 + 75 = 80.
    /// Force-expanded: each child gets 75 more, giving 125 and 155. Too narrow: 90 is left after
    /// spacing, between the minimum sum 50 and the preferred sum 130, so each child goes (90 - 50)
    /// / (130 - 50) = half of the way, to 35 and 55.
    /// </summary>
    static readonly LinearCase[] LinearCases =
    {
        new("row at preferred sizes", false, new(300, 100), new(5, 5, 5, 5), 10, TextAnchor.UpperLeft, true, true, false, false,
            new[] { (0f, 50f, 0f, 30f), (0f, 80f, 0f, 30f) }, new[] { (5f, 5f, 50f, 30f), (65f, 5f, 80f, 30f) }),
        new("row centred", false, new(300, 100), new(5, 5, 5, 5), 10, TextAnchor.MiddleCenter, true, true, false, false,
            new[] { (0f, 50f, 0f, 30f), (0f, 80f, 0f, 30f) }, new[] { (80f, 35f, 50f, 30f), (140f, 35f, 80f, 30f) }),
        new("row force-expanded shares the surplus", false, new(300, 100), new(5, 5, 5, 5), 10, TextAnchor.UpperLeft, true, true, true, false,
            new[] { (0f, 50f, 0f, 30f), (0f, 80f, 0f, 30f) }, new[] { (5f, 5f, 125f, 30f), (140f, 5f, 155f, 30f) }),
        new("uncontrolled row keeps sizes, aligned right", false, new(300, 100), new(5, 5, 5, 5), 10, TextAnchor.UpperRight, false, false, false, false,
            new[] { (40f, 40f, 20f, 20f), (60f, 60f, 40f, 40f) }, new[] { (185f, 5f, 40f, 20f), (235f, 5f, 60f, 40f) }),
        new("too narrow: between min and preferred", false, new(100, 100), new(0, 0, 0, 0), 10, TextAnchor.UpperLeft, true, true, false, false,
            new[] { (20f, 50f, 0f, 10f), (30f, 80f, 0f, 10f) }, new[] { (0f, 0f, 35f, 10f), (45f, 0f, 55f, 10f) }),
        new("column, width expanded", true, new(200, 300), new(10, 10, 20, 0), 10, TextAnchor.UpperLeft, true, true, true, false,
            new[] { (0f, 50f, 0f, 40f), (0f, 50f, 0f, 60f) }, new[] { (10f, 20f, 180f, 40f), (10f, 70f, 180f, 60f) }),
        new("column at the bottom", true, new(200, 300), new(10, 10, 20, 0), 10, TextAnchor.LowerCenter, true, true, true, false,
            new[] { (0f, 50f, 0f, 40f), (0f, 50f, 0f, 60f) }, new[] { (10f, 190f, 180f, 40f), (10f, 240f, 180f, 60f) }),
    };

    /// <summary>
    /// Only the name is passed, because the private LinearCase cannot be a parameter of a public
    /// test method.
    /// </summary>
    public static IEnumerable<object[]> LinearCaseNames() => LinearCases.Select(c => new object[] { c.Name });

    [Theory]
    [MemberData(nameof(LinearCaseNames))]
    public void Linear_groups_place_children(string caseName)
    {
        // Single throws if two cases share a name, so names in the table must be unique.
        var k = LinearCases.Single(c => c.Name == caseName);
        using var host = HeadlessHost.Start();
        var group = Ui.Box("Group", null, 50, 50, k.GroupSize.X, k.GroupSize.Y);
        HorizontalOrVerticalLayoutGroup g = k.Vertical ? group.AddComponent<VerticalLayoutGroup>() : group.AddComponent<HorizontalLayoutGroup>();
        g.Padding = k.Padding;
        g.Spacing = k.Spacing;
        g.ChildAlignment = k.Alignment;
        g.ChildControlWidth = k.ControlW;
        g.ChildControlHeight = k.ControlH;
        g.ChildForceExpandWidth = k.ExpandW;
        g.ChildForceExpandHeight = k.ExpandH;
        var kids = new List<Node>();
        foreach (var (minW, prefW, minH, prefH) in k.Children)
        {
            // The node's own size counts where the group does not control it; where it does,
            // layout overwrites this with the size it works out.
            var c = new Node("C" + kids.Count, group) { SizeDelta = new Vector2(prefW, prefH) };
            var le = c.AddComponent<LayoutElement>();
            le.MinWidth = minW; le.PreferredWidth = prefW; le.MinHeight = minH; le.PreferredHeight = prefH;
            kids.Add(c);
        }
        host.Tick();
        for (int i = 0; i < kids.Count; i++)
            Assert.Equal(k.Expected[i], Ui.FromTopLeft(group, kids[i]));
    }

    [Fact]
    public void Fitter_follows_children_added_removed_and_deactivated()
    {
        using var host = HeadlessHost.Start();
        var list = Ui.Box("List", null, 0, 0, 300, 10);
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(0, 0, 5, 5);
        v.Spacing = 10;
        v.ChildForceExpandHeight = false;
        var fit = list.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Node Row(string n) { var r = new Node(n, list); r.AddComponent<LayoutElement>().PreferredHeight = 40; return r; }
        var a = Row("A"); var b = Row("B"); var c = Row("C");
        host.Tick();
        // Three rows of 40, two gaps of 10 and padding of 5 + 5 make 150. The width stays 300
        // because only the vertical fit is set. C starts at 5 + 2 * (40 + 10) = 105.
        Assert.Equal(new Vector2(300, 150), list.Size);
        Assert.Equal((0f, 105f, 300f, 40f), Ui.FromTopLeft(list, c));

        var d = Row("D");
        host.Tick();
        Assert.Equal(200, list.Size.Y);

        // An inactive row gives up its height and its gap, so the list shrinks by 50 and C moves
        // up from 105 to 55.
        b.SetActive(false);
        host.Tick();
        Assert.Equal(150, list.Size.Y);
        Assert.Equal((0f, 55f, 300f, 40f), Ui.FromTopLeft(list, c));

        d.SetSiblingIndex(0);
        host.Tick();
        Assert.Equal((0f, 5f, 300f, 40f), Ui.FromTopLeft(list, d));

        // C stays active but no longer counts: D and A need 2 * 40 + 10 + 10 = 100.
        c.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        host.Tick();
        Assert.Equal(100, list.Size.Y);

        Node.Destroy(a);
        // Two frames leave room for the removal and the layout it causes to fall in different
        // frames. Only D still counts: 40 + 10 = 50.
        host.RunFrames(2);
        Assert.Equal(50, list.Size.Y);
        Assert.Equal((0f, 5f, 300f, 40f), Ui.FromTopLeft(list, d));

        // A child with no components at all still counts (0 high plus spacing), and its deactivation is seen.
        var spacer = new Node("Spacer", list);
        host.Tick();
        Assert.Equal(60, list.Size.Y);
        spacer.SetActive(false);
        host.Tick();
        Assert.Equal(50, list.Size.Y);
    }

    [Fact]
    public void Fitter_sizes_an_image_to_its_sprite_and_nested_groups_add_up()
    {
        using var host = HeadlessHost.Start();
        var sprite = new Sprite("s", new Texture2D("t", 64, 32));
        var icon = Ui.Box("Icon", null, 0, 0, 10, 10);
        icon.WithImage().Sprite = sprite;
        var fit = icon.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        // A row of two columns, each a vertical group of two fixed rows: the row's preferred size is the sum.
        var row = Ui.Box("Row", null, 0, 300, 10, 10);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 4;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        var rowFit = row.AddComponent<ContentSizeFitter>();
        rowFit.HorizontalFit = rowFit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Column 0 is 30 wide and column 1 is 40, each with two rows of 20, so the outer row needs
        // 30 + 4 + 40 = 74 by 40. The columns' preferred sizes must be known before the row can
        // add them up.
        for (int col = 0; col < 2; col++)
        {
            var column = new Node("Col" + col, row);
            var v = column.AddComponent<VerticalLayoutGroup>();
            v.ChildForceExpandWidth = v.ChildForceExpandHeight = false;
            for (int r = 0; r < 2; r++)
            {
                var cell = new Node("Cell", column);
                var le = cell.AddComponent<LayoutElement>();
                le.PreferredWidth = 30 + col * 10; le.PreferredHeight = 20;
            }
        }
        host.Tick();
        Assert.Equal(new Vector2(64, 32), icon.Size);
        Assert.Equal(new Vector2(30 + 4 + 40, 40), row.Size);

        // Changing the sprite alone has to bring about a new layout; nothing else on the icon is
        // touched.
        icon.GetComponent<Image>()!.Sprite = new Sprite("s2", new Texture2D("t2", 16, 48));
        host.Tick();
        Assert.Equal(new Vector2(16, 48), icon.Size);
    }

    [Fact]
    public void Immediate_rebuild_and_setters_that_change_nothing()
    {
        using var host = HeadlessHost.Start();
        var group = Ui.Box("G", null, 0, 0, 300, 100);
        var h = group.AddComponent<HorizontalLayoutGroup>();
        // With control and expansion off the children keep their 50 × 50, so B's x is A's width
        // plus the spacing.
        h.ChildControlWidth = h.ChildControlHeight = false;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        var a = new Node("A", group) { SizeDelta = new Vector2(50, 50) };
        var b = new Node("B", group) { SizeDelta = new Vector2(50, 50) };
        // No tick has run yet, so the check that follows rests on this call alone.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(50, Ui.FromTopLeft(group, b).X);

        host.Tick();
        var rebuilder = LayoutRebuilder.Current!;
        // The queue must be empty here, or the same check after the unchanged setters would prove
        // nothing.
        Assert.Equal(0, rebuilder.PendingCount);
        h.Spacing = 0;                   // unchanged
        h.ChildAlignment = TextAnchor.UpperLeft;
        // B's position could not show a needless rebuild, which would put it in the same place;
        // the count shows that none was queued.
        Assert.Equal(0, rebuilder.PendingCount);
        h.Spacing = 12;
        Assert.Equal(1, rebuilder.PendingCount);
        host.Tick();
        Assert.Equal(62, Ui.FromTopLeft(group, b).X);
        Assert.Equal(0, rebuilder.PendingCount);
    }
}
