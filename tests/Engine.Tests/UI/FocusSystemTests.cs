/*
 * Tests keyboard focus in the UI: Tab stops, arrow moves, pressing by key, scopes, scrolling and
 * the drawn ring. Most tests start a headless host, build a Screen and install the focus system on
 * the host's loop. Press then hands a key straight to the current FocusSystem and ticks, and the
 * test reads Focused, RingVisible, Scope or the built draw list. With the ring hidden, the first
 * Tab or arrow key only shows it, whereas Focus shows it at once, so the number of presses a test
 * needs depends on which came first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Input;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// FocusSystem.Current and PointerInput are static, so these tests must not overlap; xUnit runs the
/// tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public class FocusSystemTests
{
    /// <summary>A screen: back (top left), coins (top right), a 3 × 2 grid that is one Tab stop, and a bottom button.</summary>
    sealed class Screen
    {
        public readonly Node Root;
        public readonly FocusScope Scope;
        public readonly Button Back, Coins, Bottom;
        public readonly Button[] Grid = new Button[6];
        public readonly List<string> Clicks = new();

        public Screen()
        {
            Root = Ui.Box("Screen", null, 0, 0, 720, 1280);
            Scope = Root.AddComponent<FocusScope>();
            Back = Make("Back", Root, 20, 1180, 80, 80);
            Coins = Make("Coins", Root, 560, 1190, 140, 64);
            var grid = Ui.Box("Grid", Root, 110, 500, 500, 400);
            grid.AddComponent<FocusGroup>();
            // Row by row from the top left, with y up: i % 3 is the column and i / 3 the row.
            // Cell4 is at (170, 50) in the grid, so at (280, 550) on the screen, straight above
            // Bottom.
            for (int i = 0; i < 6; i++) Grid[i] = Make("Cell" + i, grid, (i % 3) * 170, 250 - (i / 3) * 200, 150, 150);
            Bottom = Make("Bottom", Root, 260, 100, 200, 96);
        }

        Button Make(string name, Node parent, float x, float y, float w, float h)
        {
            var b = Ui.Box(name, parent, x, y, w, h).WithButton();
            b.OnClick.AddListener(() => Clicks.Add(name));
            return b;
        }
    }

    /// <summary>
    /// Calls OnKey directly instead of queueing the key, so the focus system must be installed
    /// first. The result of OnKey is dropped; tests that care whether a key was taken call it
    /// themselves.
    /// </summary>
    static void Press(HeadlessHost host, Key key, KeyModifiers mods = KeyModifiers.None)
    {
        FocusSystem.Current.OnKey(new KeyEvent(KeyEventKind.Down, key, mods));
        host.Tick();
    }

    static string Name(Selectable? s) => s?.Node.Name ?? "none";

    [Fact]
    public void Tab_goes_through_the_stops_in_reading_order_and_a_group_is_one_stop()
    {
        using var host = HeadlessHost.Start();
        var s = new Screen();
        var fs = FocusSystem.Install(host.Loop);
        host.Tick();

        // The first key shows the ring where the focus starts (the first control in reading order) and does nothing else.
        Press(host, Key.Tab);
        Assert.True(fs.RingVisible);
        Assert.Equal("Back", Name(fs.Focused));

        var order = new List<string>();
        // Five presses from Back make one round of the four stops and one step more: the grid
        // counts once, as Cell0, and Bottom wraps to Back.
        for (int i = 0; i < 5; i++) { Press(host, Key.Tab); order.Add(Name(fs.Focused)); }
        Assert.Equal(new[] { "Coins", "Cell0", "Bottom", "Back", "Coins" }, order);

        // Back into the grid: it enters where the focus last was in it.
        Press(host, Key.Tab);
        Press(host, Key.Right);
        Press(host, Key.Down);
        Assert.Equal("Cell4", Name(fs.Focused));
        Press(host, Key.Tab);
        // Tab went from Cell4 to Bottom. Going backwards enters the grid at the remembered Cell4,
        // not at its first or last cell.
        Press(host, Key.Tab, KeyModifiers.Shift);
        Assert.Equal("Cell4", Name(fs.Focused));
    }

    /// <summary>
    /// Cell4 spans x 280 to 430 and Bottom 260 to 460, so Down and Up link the two. Cell3 is in the
    /// grid's first column, so Left has to leave the group and finds Back, up and to the left.
    /// </summary>
    [Theory]
    [InlineData("Cell0", Key.Right, "Cell1")]
    [InlineData("Cell2", Key.Right, "Coins")] // nothing further right in the grid: the nearest control beyond it
    [InlineData("Cell1", Key.Down, "Cell4")]
    [InlineData("Cell4", Key.Down, "Bottom")]
    [InlineData("Cell4", Key.Up, "Cell1")]
    [InlineData("Cell3", Key.Left, "Back")]
    [InlineData("Bottom", Key.Up, "Cell4")]
    public void Arrows_move_to_the_nearest_control_their_way_within_the_group_first(string from, Key key, string to)
    {
        using var host = HeadlessHost.Start();
        var s = new Screen();
        var fs = FocusSystem.Install(host.Loop);
        host.Tick();
        // The last character of a cell's name is its index: '4' - '0' = 4. Bottom has no digit and
        // is picked by name.
        var start = from == "Bottom" ? s.Bottom : s.Grid[from[^1] - '0'];
        // Focus also shows the ring, so the single key that follows moves at once instead of being
        // spent on showing it.
        fs.Focus(start);
        Press(host, key);
        Assert.Equal(to, Name(fs.Focused));
    }

    [Fact]
    public void Space_and_Enter_press_the_focused_control_and_a_pointer_press_hides_the_ring_and_takes_the_focus_along()
    {
        using var host = HeadlessHost.Start();
        var s = new Screen();
        var fs = FocusSystem.Install(host.Loop);
        var ui = new UIDriver(host);
        host.Tick();

        // With the ring hidden, Enter is left to others (a screen's own Enter button).
        Assert.False(fs.OnKey(new KeyEvent(KeyEventKind.Down, Key.Enter)));

        fs.Focus(s.Bottom);
        Press(host, Key.Space);
        host.Tick();
        Press(host, Key.Enter);
        host.Tick();
        Assert.Equal(new[] { "Bottom", "Bottom" }, s.Clicks);

        ui.Click(s.Coins.Node);
        Assert.False(fs.RingVisible);
        // False means the key was not taken: Enter is free for other handlers again, although
        // Coins now has the focus.
        Assert.False(fs.OnKey(new KeyEvent(KeyEventKind.Down, Key.Enter)));
        Press(host, Key.Down); // shows the ring on the control the pointer pressed; moves nothing
        Assert.True(fs.RingVisible);
        Assert.Equal("Coins", Name(fs.Focused));
        // A press on nothing that takes the focus leaves it where it was.
        PointerInput.Down(new Vector2(700, 20)); host.Tick();
        PointerInput.Up(new Vector2(700, 20)); host.Tick();
        Press(host, Key.Down);
        Assert.Equal("Coins", Name(fs.Focused));
    }

    [Fact]
    public void A_screen_closed_by_a_press_on_its_own_button_is_not_kept_alive_by_the_focus_or_the_last_press()
    {
        using var host = HeadlessHost.Start();
        FocusSystem.Install(host.Loop);
        host.Tick();
        var closed = OpenTabAndCloseByItsBackButton(host);
        for (int i = 0; i < 3; i++) host.Tick();
        // The first collection may leave objects waiting for their finalizers; the second reclaims
        // them once those have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(closed.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the screen's locals live in a stack frame that is gone when the
    /// caller collects. Inlined, they could stay reachable from the caller, and the root would look
    /// leaked.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference OpenTabAndCloseByItsBackButton(HeadlessHost host)
    {
        var s = new Screen();
        // The handler destroys the screen whose button is being clicked, so the root goes away
        // while the click is still being handled.
        s.Back.OnClick.AddListener(() => Node.Destroy(s.Root));
        host.Tick();
        Press(host, Key.Tab); // the ring shows: the focus has its scope and controls
        Press(host, Key.Tab);
        new UIDriver(host).Click(s.Back.Node);
        host.Tick();
        Assert.True(s.Root.IsDestroyed);
        return new WeakReference(s.Root);
    }

    [Fact]
    public void A_dialog_holds_the_focus_from_its_primary_control_and_the_screen_gets_its_own_back_when_it_closes()
    {
        using var host = HeadlessHost.Start();
        var s = new Screen();
        var fs = FocusSystem.Install(host.Loop);
        host.Tick();
        // Cell5 is not where the focus would start, so getting it back at the end shows that the
        // screen's own focus was remembered and not chosen afresh.
        fs.Focus(s.Grid[5]);

        var dialog = Ui.Box("Dialog", null, 160, 400, 400, 400);
        var scope = dialog.AddComponent<FocusScope>();
        var close = Ui.Box("Close", dialog, 320, 320, 80, 80).WithButton();
        var ok = Ui.Box("Ok", dialog, 100, 40, 200, 96).WithButton();
        // Close is higher up and comes first in reading order, so landing on Ok shows that Primary
        // decides.
        scope.Primary = ok;
        host.Tick();
        Assert.Equal("Ok", Name(fs.Focused));
        Press(host, Key.Tab);
        Press(host, Key.Tab);
        Assert.Equal("Ok", Name(fs.Focused)); // Tab stays within the dialog: Close, then Ok again
        Assert.Same(scope, fs.Scope);

        dialog.SetActive(false);
        host.Tick();
        Assert.Equal("Cell5", Name(fs.Focused));
        Assert.Same(s.Scope, fs.Scope);
    }

    [Fact]
    public void Skipped_controls_are_passed_by()
    {
        using var host = HeadlessHost.Start();
        var s = new Screen();
        var fs = FocusSystem.Install(host.Loop);
        host.Tick();
        // Two different reasons to be skipped clear the row to the right of Cell0. Cell4, one row
        // down and one column right, is then taken before Coins because the group is searched
        // first.
        s.Grid[1].Focusable = false;
        s.Grid[2].Interactable = false;
        fs.Focus(s.Grid[0]);
        Press(host, Key.Right);
        Assert.Equal("Cell4", Name(fs.Focused)); // the row's others are passed by; the grid's nearest that way
        s.Grid[4].Focusable = false;
        // With Cell4 and Cell5 out too, only Cell3 is left; it lies straight below Cell0 and not
        // to the right, so the search leaves the grid.
        s.Grid[5].Node.SetActive(false);
        fs.Focus(s.Grid[0]);
        Press(host, Key.Right);
        Assert.Equal("Coins", Name(fs.Focused));
    }

    [Fact]
    public void The_focused_control_of_a_scrolled_list_is_brought_into_view_and_page_keys_scroll()
    {
        using var host = HeadlessHost.Start();
        var root = Ui.Box("Screen", null, 0, 0, 720, 1280);
        root.AddComponent<FocusScope>();
        var scrollNode = Ui.Box("Scroll", root, 100, 200, 500, 400);
        var scroll = scrollNode.AddComponent<ScrollRect>();
        var viewport = new Node("Viewport", scrollNode);
        viewport.Stretch();
        var content = new Node("Content", viewport) { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 2000) };
        content.AddComponent<FocusGroup>();
        scroll.Viewport = viewport; scroll.Content = content; scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped; scroll.Inertia = false;
        var items = new Button[20];
        // Item i lies from i * 100 + 10 to i * 100 + 100 below the content's top. The view is 400
        // high, so items 0 to 3 fit at first, and Item5, ending at 600, needs a scroll of at least
        // 200.
        for (int i = 0; i < 20; i++) items[i] = Ui.Box("Item" + i, content, 0, 2000 - (i + 1) * 100, 500, 90).WithButton();
        var fs = FocusSystem.Install(host.Loop);
        host.Tick();

        fs.Focus(items[0]);
        for (int i = 0; i < 5; i++) Press(host, Key.Down);
        Assert.Equal("Item5", Name(fs.Focused));
        // The view stays put while the content moves, so this rectangle still serves for the
        // page-down check at the end.
        var view = scroll.ViewWorldRect;
        var r = items[5].Node.WorldRect;
        Assert.True(r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f, "item 5 is in view: " + r + " in " + view);

        Press(host, Key.End);
        host.Tick();
        Assert.Equal("Item19", Name(fs.Focused));
        Press(host, Key.Home);
        host.Tick();
        Assert.Equal("Item0", Name(fs.Focused));
        Press(host, Key.PageDown);
        host.Tick();
        // The first item's lower edge is 100 below the content's top, so this holds once the page
        // down has scrolled by more than 100.
        Assert.True(items[0].Node.WorldRect.Y > view.YMax, "a page down scrolls the first item out of view");
    }

    [Fact]
    public void The_ring_is_drawn_last_around_the_focused_control_only_while_it_shows()
    {
        using var host = HeadlessHost.Start();
        var s = new Screen();
        var fs = FocusSystem.Install(host.Loop);
        var list = new DrawList();
        host.Tick();
        DrawListBuilder.Build(host.Loop, list);
        Assert.DoesNotContain(list.Commands.ToArray(), c => c.LineWidth > 0);

        fs.Focus(s.Grid[4]);
        host.Tick();
        DrawListBuilder.Build(host.Loop, list);
        var rings = list.Commands.ToArray().Where(c => c.LineWidth > 0).ToArray();
        Assert.Equal(3, rings.Length);
        // As the last three commands, the outlines cannot be painted over by anything else on the
        // screen.
        Assert.Equal(rings, list.Commands.ToArray()[^3..]);
        var ink = rings.Single(c => c.Color == fs.RingColor);
        var cell = s.Grid[4].Node.WorldRect;
        float gap = FocusSystem.RingGap + FocusSystem.RingWidth;
        // The rectangle grows by gap on each side, so the position moves by gap and the size by
        // twice that: for Cell4, x is 280 - gap and the width 150 + 2 * gap.
        Assert.Equal(new Rect(cell.X - gap, cell.Y - gap, cell.Width + 2 * gap, cell.Height + 2 * gap), ink.Dest);
        Assert.Equal(FocusSystem.RingWidth, ink.LineWidth);
        // Ink between light halos: the ring keeps 3:1 against a dark background as against a light one.
        Assert.True(Contrast(fs.RingColor, fs.HaloColor) >= 3);
    }

    [Fact]
    public void The_ring_goes_under_a_ring_cover_drawn_after_the_focused_control_and_over_what_came_before()
    {
        using var host = HeadlessHost.Start();
        var s = new Screen();
        var before = Ui.Box("Before", s.Root, 0, 0, 10, 10);
        // Index 0 puts this node before the grid in drawing order. The cover is added last, so it
        // comes after the grid and overlaps it: y 400 to 1000 against 500 to 900.
        before.SetSiblingIndex(0);
        before.WithImage(Color.FromHex("#123456"));
        var cover = Ui.Box("Guide", s.Root, 0, 400, 720, 600);
        cover.WithImage(Color.FromHex("#FBF6EA"));
        cover.AddComponent<FocusRingCover>();
        var fs = FocusSystem.Install(host.Loop);
        var list = new DrawList();
        fs.Focus(s.Grid[4]);
        host.Tick();
        DrawListBuilder.Build(host.Loop, list);
        var commands = list.Commands.ToArray();
        int firstRing = Array.FindIndex(commands, c => c.LineWidth > 0);
        int coverQuad = Array.FindIndex(commands, c => c.Color == Color.FromHex("#FBF6EA"));
        int beforeQuad = Array.FindIndex(commands, c => c.Color == Color.FromHex("#123456"));
        Assert.Equal(3, commands.Count(c => c.LineWidth > 0));
        Assert.True(beforeQuad < firstRing && firstRing < coverQuad, $"drawn before {beforeQuad}, ring {firstRing}, cover {coverQuad}");

        // A cover drawn before the focused control does not take the ring under it: the ring is last again.
        cover.SetSiblingIndex(0);
        host.Tick();
        DrawListBuilder.Build(host.Loop, list);
        Assert.Equal(list.Commands.ToArray().Where(c => c.LineWidth > 0).ToArray(), list.Commands.ToArray()[^3..]);
    }

    /// <summary>
    /// The WCAG contrast ratio. The lighter colour always goes on top, so the order of the
    /// arguments does not matter: black and white give 1.05 / 0.05 = 21, equal colours give 1.
    /// </summary>
    static double Contrast(Color a, Color b)
    {
        static double L(Color c)
        {
            // Turns an sRGB channel from 0 to 1 into linear light. The weights below add up to 1,
            // so white has luminance 1.
            static double Ch(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Ch(c.R) + 0.7152 * Ch(c.G) + 0.0722 * Ch(c.B);
        }
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
