using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Testing;
using Engine.Text;
using Engine.UI;
using Tessel.Play;
using Varn;

namespace Tessel.Bench;

/// <summary>
/// A virtual scroll view of 10,000 cells (10 columns of 1,000 rows, cells 120 × 72) in a 680 × 1240 viewport,
/// wheeled 20,000 canvas units over 600 frames, down on one invocation and back up on the next. Each frame is a
/// wheel event through the event system, a full engine tick (recycling, layout, the scroll step) and the draw
/// list. Times and allocations are per frame. <see cref="ItemKind.Test"/> uses the demonstration item, which
/// formats a new number string for every cell it is given; <see cref="ItemKind.Tint"/> an item that shows its
/// value as a colour, so what is left is the view's own cost.
/// </summary>
[MemoryDiagnoser]
public class VirtualScrollBench
{
    public enum ItemKind { Test, Tint }

    const int Frames = 600;
    const float Distance = 20_000;

    sealed class TintItem : BaseVirtualScrollItem
    {
        public Image? face;
        protected override void OnDataChanged()
        {
            int v = GetData<int>();
            if (face != null) face.Color = new Engine.Color(0.8f + (v % 5) * 0.04f, 0.75f, 0.6f, 1);
        }
    }

    [Params(ItemKind.Test, ItemKind.Tint)]
    public ItemKind Item;

    HeadlessHost host = null!;
    VirtualScrollShowcase.ViewParts view = null!;
    readonly DrawList list = new();
    float direction = 1;
    Vector2 centre;
    float downTo;

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Start();
        FontLibrary.SetDefault(Font.FromFile(Path.Combine(PlayContent.RepoContentDir, "font", "LXGWWenKai-Regular.ttf")));
        var size = new Vector2(120, 72);
        view = VirtualScrollShowcase.CreateView(null, "Grid", new Rect(20, 20, 680, 1240), size, new Vector2(8, 8), new RectPadding(8, 8, 8, 8),
            v => { v.m_ConstrainCount = 10; v.m_Horizontal = false; v.m_Inertia = false; },
            Item == ItemKind.Test ? null : node =>
            {
                var item = node.AddComponent<TintItem>();
                item.face = node.AddComponent<Image>();
                return item;
            });
        view.View.SetData(Enumerable.Range(0, 10_000).ToList());
        centre = view.Root.WorldRect.Center;
        // Warm every cell text and atlas glyph the run will need: one trip down and back.
        Scroll();
        downTo = view.Content.AnchoredPosition.Y;
        Scroll();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Scroll()
    {
        float notch = Distance / Frames / EventSystem.Current.WheelScale;
        for (int i = 0; i < Frames; i++)
        {
            PointerInput.Wheel(centre, -direction * notch);
            host.Tick(1f / 60f);
            DrawListBuilder.Build(host.Loop, list);
        }
        direction = -direction;
        return list.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        float y = view.Content.AnchoredPosition.Y;
        int items = view.ItemCount;
        host.Dispose();
        // Where a run ends and how many items it had: a check that the frames really scrolled.
        Console.WriteLine("// VirtualScrollBench " + Item + ": one trip down reached y = " + downTo + "; the run ended at y = " + y + " with " + items + " item objects");
    }
}
