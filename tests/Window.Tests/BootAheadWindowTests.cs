/*
 * Checks how a loop booted on a worker thread is handed to the desktop window, and that what is
 * drawn fills that window. BootAhead.Start runs the given boot code on the worker;
 * window.Run(boot) then takes the loop over on the calling thread, or throws there what the boot
 * threw. The last test needs no worker: it ticks a headless loop through a single window frame and
 * reads the pixels back. The two boot tests end in ProcessReset.ResetAll, because the loop and
 * scenes are process-wide state.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Window.Tests;

/// <summary>The boot runs on a worker while the window opens; every frame after runs on the window's thread.</summary>
[Collection("Window")]
public class BootAheadWindowTests
{
    /// <summary>
    /// Notes the managed thread id at each hook, which is how the test tells the worker's frame
    /// from the window's.
    /// </summary>
    sealed class ThreadProbe : Component
    {
        public readonly List<(string Hook, int Thread)> Calls = new();
        protected override void Awake() => Calls.Add(("Awake", Environment.CurrentManagedThreadId));
        protected override void Start() => Calls.Add(("Start", Environment.CurrentManagedThreadId));
        protected override void Update() => Calls.Add(("Update", Environment.CurrentManagedThreadId));
    }

    [WindowFact]
    public void The_boot_runs_ahead_on_a_worker_and_the_window_runs_every_frame_after_it()
    {
        ThreadProbe? probe = null;
        int bootThread = 0;
        var presented = new List<(long LoopFrame, bool ProbeThere)>();
        try
        {
            using var boot = BootAhead.Start(loop =>
            {
                bootThread = Environment.CurrentManagedThreadId;
                loop.Scenes.Define("Probe", _ => probe = new Node("probe").AddComponent<ThreadProbe>());
                loop.Scenes.LoadScene("Probe");
            });
            // ExitAfterFrames counts the window's own frames, not the one the worker ran: 3 here
            // ends at loop frame 4.
            using var window = new DesktopHost(new DesktopOptions
            {
                BuildDrawList = DrawListBuilder.Build,
                ExitAfterFrames = 3,
                Presented = (loop, frames) => presented.Add((loop.FrameCount, Node.FindActive("probe") != null)),
            }, boot);
            window.Run(boot);

            int main = Environment.CurrentManagedThreadId;
            Assert.NotEqual(main, bootThread);
            Assert.True(boot.Join().IsMainThread);
            // The worker ran the first frame (the scene's component started there); the window ran three more.
            Assert.Equal(new[] { 2L, 3L, 4L }, presented.Select(p => p.LoopFrame));
            Assert.All(presented, p => Assert.True(p.ProbeThere));
            Assert.Equal(("Start", bootThread), probe!.Calls.First(c => c.Hook == "Start"));
            var updates = probe.Calls.Where(c => c.Hook == "Update").ToList();
            // One update on the worker and three in the window; a first frame run twice would make
            // five.
            Assert.Equal(4, updates.Count);
            Assert.Equal(bootThread, updates[0].Thread);
            Assert.All(updates.Skip(1), u => Assert.Equal(main, u.Thread));
        }
        finally { ProcessReset.ResetAll(); }
    }

    [WindowFact]
    public void What_the_boot_throws_reaches_the_window_thread_and_the_loop_is_still_stopped()
    {
        try
        {
            using var boot = BootAhead.Start(_ => throw new InvalidDataException("the level table is damaged"));
            using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build, ExitAfterFrames = 1 }, boot);
            // The exception arrives with its own type: Assert.Throws accepts neither a wrapper nor
            // a derived type.
            var e = Assert.Throws<InvalidDataException>(() => window.Run(boot));
            Assert.Equal("the level table is damaged", e.Message);
            Assert.Equal(0, window.FramesPresented);
            boot.Dispose();
            Assert.Null(EngineLoop.Current); // disposed on this thread, so a new loop can start
        }
        finally { ProcessReset.ResetAll(); }
    }

    [WindowFact]
    public void The_first_frame_is_drawn_at_the_window_size_and_a_screenshot_shows_the_frame_presented()
    {
        using var host = HeadlessHost.Start();
        // Anchors at 0 and 1 with no size delta stretch the node over its whole parent, whatever
        // the window size.
        var fill = new Node("fill") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        fill.AddComponent<Image>().Color = Engine.Color.FromHex("#C0392B");
        string shot = Path.Combine(host.Root, "first.png");
        using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build });
        window.Frame(host.Loop);
        window.SaveScreenshot(shot);

        var image = Screenshot.Load(shot);
        // The canvas fills the window's height (9:16 window); sample just inside its four corners.
        int x0 = (int)image.Offset.X, x1 = (int)(x0 + Canvas.Width * image.Scale);
        // x1 is one past the last column, so x1 - 5 lies 4 pixels inside the edge, as x0 + 4 does
        // on the left.
        foreach (var (x, y) in new[] { (x0 + 4, 4), (x1 - 5, 4), (x0 + 4, image.Height - 5), (x1 - 5, image.Height - 5) })
        {
            var (r, g, b) = image.Pixel(x, y);
            // The fill #C0392B is (192, 57, 43), so the limits leave room for small differences
            // but reject a black bar.
            Assert.True(r > 150 && g < 90 && b < 80,
                $"pixel ({x}, {y}) of the {image.Width}x{image.Height} screenshot is not the canvas fill");
        }
    }
}
