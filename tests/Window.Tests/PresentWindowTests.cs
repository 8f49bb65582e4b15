/*
 * Runs the window's own loop against a real X display and judges it by pixels read from the screen
 * and by the host's frame counters. Each test builds nodes under a headless host, then starts a
 * pool task that finds the window by process id and covers, paints or unmaps it through a second X
 * connection, while `Run` holds the test's thread until its time limit. The task must be started
 * before `Run`, its sleeps must fit within that limit, and its results are asserted only once both
 * have ended.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Testing;
using Engine.Tweening;
using Engine.UI;

namespace Window.Tests;

/// <summary>What the window's own loop presents, read back from the X server (what the screen shows): a window
/// uncovered shows its picture again, an unmapped one is not drawn.</summary>
[Collection("Window")]
public class PresentWindowTests
{
    static Node Page(Engine.Color color)
    {
        var page = new Node("page");
        page.Stretch(); // the whole canvas, whatever width the window gives it
        page.AddComponent<Image>().Color = color;
        return page;
    }

    static string? Display => Environment.GetEnvironmentVariable("DISPLAY");

    [WindowFact]
    public void A_still_window_covered_and_uncovered_shows_its_picture_again()
    {
        // Elsewhere than on Linux there is no X server to ask, so the test returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var host = HeadlessHost.Start();
        Page(Engine.Color.FromHex("#C0392B"));
        using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build, ExitAfterSeconds = 4 });
        using var x = new X11Client(Display!);
        // Needs a thread of its own because `Run` below blocks this one. The sleeps add up to 1.3
        // s, which leaves room in the 4 s limit for the loop still to be running when the cover
        // goes.
        var seen = Task.Run(() =>
        {
            var w = x.WaitForWindow(Environment.ProcessId, TimeSpan.FromSeconds(5));
            // Polls for at most 4 s (200 × 20 ms), then goes on regardless; a window that never
            // drew fails at the colour asserts.
            for (int i = 0; i < 200 && window.FramesPresented < 2; i++) Thread.Sleep(20);
            Thread.Sleep(500); // the screen stands still: the loop waits for events
            var (wx, wy, ww, wh) = x.Geometry(w);
            // The cover spans the middle half each way, so the centre lies under it: in a window
            // 400 wide it runs from 100 to 300, and 200 is sampled.
            int cx = wx + ww / 2, cy = wy + wh / 2;
            var before = x.ScreenPixel(cx, cy);
            var cover = x.Cover(wx + ww / 4, wy + wh / 4, ww / 2, wh / 2);
            Thread.Sleep(300);
            var covered = x.ScreenPixel(cx, cy);
            x.Destroy(cover);
            Thread.Sleep(500);
            return (before, covered, after: x.ScreenPixel(cx, cy));
        });
        window.Run(host.Loop);
        // Waits for the task, so `x` is not disposed while in use, and rethrows whatever failed in
        // it.
        var (before, covered, after) = seen.Result;

        Assert.True(before.R > 150 && before.G < 90, $"the page showed {before} before it was covered");
        Assert.True(covered.G > 200 && covered.R < 50, $"the cover showed {covered}");
        Assert.True(after == before, $"the uncovered window shows {after}, not its page {before}");
    }

    [WindowFact]
    public void A_frame_that_changed_a_small_part_presents_that_part_and_leaves_the_rest_of_the_window_as_it_was()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = HeadlessHost.Start();
        var page = Page(Engine.Color.FromHex("#C0392B"));
        // A small box moving at the bottom left, and one that is recoloured, at the bottom right.
        var mover = new Node("mover", page) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new Vector2(60, 60) };
        mover.AddComponent<Image>().Color = Engine.Color.FromHex("#2E86C1");
        // Keeps a small part changing in every frame, so there are partial presents to count.
        var spin = mover.DoAnchorPosX(200, 0.5f).SetLoops(-1, LoopType.Yoyo);
        // Spans 560 to 680 across and 40 to 160 up, clear of the mover, which stays within 260
        // across and 60 up. Its centre is (620, 100), the point sampled below.
        var still = new Node("still", page) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(560, 40), SizeDelta = new Vector2(120, 120) };
        var stillImage = still.AddComponent<Image>();
        stillImage.Color = Engine.Color.FromHex("#2E86C1");
        using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build, ExitAfterSeconds = 3 });
        if (!window.PresentsPartially) return; // this driver offers no partial present: every frame is presented whole
        using var x = new X11Client(Display!);
        var seen = Task.Run(() =>
        {
            var w = x.WaitForWindow(Environment.ProcessId, TimeSpan.FromSeconds(5));
            // Lets the opening frames pass first: one presented whole after the mark is painted
            // would wipe it out.
            for (int i = 0; i < 200 && window.FramesPresented < 20; i++) Thread.Sleep(20);
            var (wx, wy, ww, wh) = x.Geometry(w);
            // A mark at the top of the window, far from both boxes: only a present of the whole window covers it.
            x.Paint(w, ww / 2 - 20, wh / 8, 40, 40, 0x00FF00);
            int partialBefore = window.PartialPresents;
            // Posted to the loop's context because this is a pool thread, and the loop is using
            // the nodes meanwhile.
            host.Loop.Context.Post(_ => stillImage.Color = Engine.Color.FromHex("#F1C40F"), null);
            Thread.Sleep(600);
            // The centre of the 40 × 40 mark.
            var mark = x.ScreenPixel(wx + ww / 2, wy + wh / 8 + 20);
            // The recoloured box: 620 canvas units from the left, 100 up from the bottom of the letterboxed canvas.
            float scale = MathF.Min(ww / Canvas.Width, wh / Canvas.Height);
            float left = (ww - Canvas.Width * scale) / 2, top = (wh - Canvas.Height * scale) / 2;
            var box = x.ScreenPixel(wx + (int)(left + 620 * scale), wy + (int)(top + (Canvas.Height - 100) * scale));
            return (mark, box, partial: window.PartialPresents - partialBefore);
        });
        window.Run(host.Loop);
        spin.Kill();
        var (mark, box, partial) = seen.Result;

        Assert.True(mark == (0, 255, 0), $"the window's pixels outside the changed parts were presented over: the mark shows {mark}");
        // At least 21 in about 600 ms, so the loop must present some 35 times a second.
        Assert.True(partial > 20, $"{partial} frames were presented in part while the box moved");
        Assert.True(box.R > 200 && box.G > 150 && box.B < 60, $"the recoloured box shows {box}, not its new colour");
    }

    [WindowFact]
    public void An_unmapped_window_is_neither_ticked_nor_presented_and_is_drawn_again_when_mapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = HeadlessHost.Start();
        var page = Page(Engine.Color.FromHex("#C0392B"));
        var box = new Node("box", page) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new Vector2(100, 100) };
        box.AddComponent<Image>().Color = Engine.Color.FromHex("#2E86C1");
        // With the box always moving, a still screen cannot be the reason that no frame is ticked
        // while unmapped.
        var spin = box.DoAnchorPosX(600, 1f).SetLoops(-1, LoopType.Yoyo);
        // One clock times both the presents and the unmapping, so the two can be compared.
        var clock = Stopwatch.StartNew();
        var presents = new List<double>();
        using var window = new DesktopHost(new DesktopOptions
        {
            BuildDrawList = DrawListBuilder.Build,
            ExitAfterSeconds = 3,
            Presented = (_, _) => presents.Add(clock.Elapsed.TotalSeconds),
        });
        using var x = new X11Client(Display!);
        double unmappedAt = 0, mappedAt = 0;
        long ticksUnmapped = 0, ticksMapped = 0;
        var done = Task.Run(() =>
        {
            var w = x.WaitForWindow(Environment.ProcessId, TimeSpan.FromSeconds(5));
            Thread.Sleep(500);
            x.Unmap(w);
            Thread.Sleep(200); // taken in by the next frame
            // Read after the 200 ms grace, so a frame under way at the unmapping is not counted.
            unmappedAt = clock.Elapsed.TotalSeconds;
            ticksUnmapped = window.FramesTicked;
            Thread.Sleep(1200);
            // Both readings come before `Map`, which keeps the frames it brings back out of the
            // unmapped span. About 1.9 s have gone by then, leaving roughly a second of the 3 s
            // for the more than 10 presents expected afterwards.
            ticksMapped = window.FramesTicked;
            mappedAt = clock.Elapsed.TotalSeconds;
            x.Map(w);
        });
        window.Run(host.Loop);
        // The task's times and counts may be read only after this wait.
        done.Wait();
        spin.Kill();

        Assert.True(ticksMapped - ticksUnmapped == 0, $"{ticksMapped - ticksUnmapped} frames ticked in 1.2 s unmapped");
        Assert.DoesNotContain(presents, t => t > unmappedAt && t < mappedAt);
        Assert.True(presents.Count(t => t > mappedAt) > 10, "the window was not drawn again once mapped");
    }
}
