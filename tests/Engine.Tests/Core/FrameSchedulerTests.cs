using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Testing;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class FrameSchedulerTests
{
    /// <summary>A window with a virtual clock: sleeping and waiting move the clock, events are scheduled at times
    /// and delivered by the first poll or wait that reaches them, presents are counted with their times.</summary>
    sealed class FakeWindow : IFrameHost
    {
        readonly List<(double At, Action Act)> events = new();
        public double Now { get; set; } = 100;
        public bool Hidden { get; set; }
        public bool NeedsFrames { get; set; }
        public int SurfaceVersion { get; set; }
        public readonly List<double> PresentTimes = new();
        public readonly List<double?> WaitLimits = new();
        public int Sleeps;

        public void At(double time, Action act) => events.Add((time, act));

        public void SleepUntil(double time) { Sleeps++; Now = Math.Max(Now, time); }
        public void PollEvents() => Deliver();
        public void WaitForEvents(double? until)
        {
            WaitLimits.Add(until);
            double? next = events.Count > 0 ? events.Min(e => e.At) : null;
            double? wake = next is null ? until : until is null ? next : Math.Min(next.Value, until.Value);
            if (wake is null) throw new InvalidOperationException("the scheduler would wait for ever");
            Now = Math.Max(Now, wake.Value);
            Deliver();
        }
        public void Present(DrawList list, Rect? changed) => PresentTimes.Add(Now);

        void Deliver()
        {
            var due = events.Where(e => e.At <= Now).ToList();
            foreach (var e in due) { events.Remove(e); e.Act(); }
        }
    }

    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = HeadlessHost.Start();
        public readonly FakeWindow Window = new();
        public readonly FrameScheduler Scheduler;
        public readonly Node Box;
        public readonly Image Image;

        public Fixture(double refreshRate = 60)
        {
            PointerInput.Clear();
            Box = Ui.Box("Box", null, 100, 100, 200, 80);
            Image = Box.WithImage(new Color(0.8f, 0.2f, 0.2f));
            Scheduler = new FrameScheduler(Host.Loop, Window, DrawListBuilder.Build, new DrawList(), refreshRate);
        }

        /// <summary>Steps until the virtual clock reaches <paramref name="time"/>, never waiting past it.</summary>
        public void RunUntil(double time)
        {
            for (int guard = 0; Window.Now < time; guard++)
            {
                Assert.True(guard < 100_000, "the scheduler does not advance the clock");
                Scheduler.Step(wakeBy: time);
            }
        }

        public int Presents => Window.PresentTimes.Count;

        public void Dispose() { PointerInput.Clear(); Host.Dispose(); }
    }

    [Fact]
    public void A_still_screen_is_drawn_once_then_neither_drawn_nor_ticked_while_the_scheduler_waits_for_events()
    {
        using var f = new Fixture();
        f.RunUntil(f.Window.Now + 20);

        Assert.Equal(1, f.Presents);
        // The first frame, the one after it that finds nothing new, then only the wake at the end of the run.
        Assert.InRange(f.Scheduler.Ticks, 2, 3);
        Assert.Contains(f.Window.WaitLimits, l => l == 120);
    }

    public static TheoryData<string> Changes => new() { "input that recolours", "tween", "due wait", "changed colour", "new window size" };

    /// <summary>Recolours its image when the pointer enters it.</summary>
    sealed class RecolourOnEnter : Component, IPointerEnterHandler
    {
        public void OnPointerEnter(PointerEventData eventData) => Node.GetComponent<Image>()!.Color = new Color(0.2f, 0.2f, 0.9f);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_on_a_still_screen_is_drawn_at_once_and_the_screen_goes_still_again(string change)
    {
        using var f = new Fixture();
        f.RunUntil(110);
        Assert.Equal(1, f.Presents);
        Task? wait = null;
        if (change == "due wait") wait = WaitThenRecolour(f.Image);

        f.Window.At(112, () =>
        {
            switch (change)
            {
                case "input that recolours": f.Box.AddComponent<RecolourOnEnter>(); PointerInput.Move(new Vector2(150, 140)); break;
                // Started inside the next frame, as a click's handler starts one.
                case "tween": f.Host.Loop.Context.Post(_ => f.Box.DoAnchorPosX(300, 0.25f), null); break;
                case "changed colour": f.Image.Color = new Color(0.2f, 0.6f, 0.2f); break;
                case "new window size": f.Window.SurfaceVersion++; break;
            }
        });
        f.RunUntil(120);

        double at = change == "due wait" ? 110 + 0.5 : 112; // the wait was started at 110 (after the first run)
        Assert.True(f.Presents >= 2, change + ": nothing was drawn");
        // A tween's first frame plays it from its start, which looks the same: it shows from the frame after.
        Assert.InRange(f.Window.PresentTimes[1], at, at + (change == "tween" ? 1 / 60.0 : 0) + 1e-6);
        // Drawn while it changes, then still again: no present in the last seconds of the run.
        Assert.All(f.Window.PresentTimes.Skip(1), t => Assert.InRange(t, at, at + 0.5));
        if (change == "tween") Assert.InRange(f.Presents, 1 + 14, 1 + 17); // 0.25 s at 60 Hz, each frame once
        else Assert.InRange(f.Presents, 2, 3);
        if (wait is not null) Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void Input_that_changes_nothing_on_screen_and_a_wait_that_changes_nothing_present_nothing()
    {
        using var f = new Fixture();
        f.RunUntil(110);
        Assert.Equal(1, f.Presents);
        long ticks = f.Scheduler.Ticks;
        _ = WaitOnly();
        static async Task WaitOnly() => await Wait.Seconds(0.5);
        // The pointer moving over the still screen, on and off the box (which has no hover look), 60 moves a second.
        for (int i = 0; i < 120; i++)
        {
            var at = new Vector2(50 + i * 3, 140);
            f.Window.At(111 + i / 60.0, () => PointerInput.Move(at));
        }
        f.RunUntil(115);

        Assert.Equal(1, f.Presents);
        // Each move was taken in: ticked, with the frame after it, and the wait's frame.
        Assert.InRange(f.Scheduler.Ticks - ticks, 120, 2 * 120 + 4);
    }

    static async Task WaitThenRecolour(Image image)
    {
        await Wait.Seconds(0.5);
        image.Color = new Color(0.1f, 0.1f, 0.7f);
    }

    [Fact]
    public void A_timed_wait_completes_half_a_second_of_game_time_later_while_the_scheduler_sleeps()
    {
        using var f = new Fixture();
        f.RunUntil(105);
        double started = f.Host.Loop.Time;
        long ticksBefore = f.Scheduler.Ticks;
        double? doneAt = null, doneWall = null;
        _ = Done();
        async Task Done() { await Wait.Seconds(0.5); doneAt = f.Host.Loop.Time; doneWall = f.Window.Now; }

        f.RunUntil(110);

        Assert.NotNull(doneAt);
        Assert.InRange(doneAt!.Value - started, 0.5, 0.5 + 1e-5);
        Assert.InRange(doneWall!.Value, 105.5, 105.5 + 1e-6);
        // It slept until the wait fell due instead of ticking through the half second.
        Assert.InRange(f.Scheduler.Ticks - ticksBefore, 1, 4);
        Assert.Contains(f.Window.WaitLimits, l => l is double d && Math.Abs(d - 105.5) < 1e-6);
    }

    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(0, 60)] // unknown: 60
    public void Frames_of_a_running_animation_never_come_faster_than_the_display_refreshes(double reported, int perSecond)
    {
        using var f = new Fixture(reported);
        var spin = f.Box.DoAnchorPosX(600, 1f).SetLoops(-1, LoopType.Yoyo);
        f.RunUntil(f.Window.Now + 2);

        Assert.InRange(f.Scheduler.Ticks, 2 * perSecond - 1, 2 * perSecond + 2);
        Assert.Equal(f.Scheduler.Ticks, f.Presents);
        var gaps = f.Window.PresentTimes.Zip(f.Window.PresentTimes.Skip(1), (a, b) => b - a);
        Assert.All(gaps, g => Assert.True(g >= 1.0 / perSecond - 1e-9, "two frames " + g + " s apart"));
        spin.Kill();
    }

    [Fact]
    public void Game_time_follows_the_frames_and_a_stall_counts_as_a_tenth_of_a_second()
    {
        using var f = new Fixture();
        f.Box.DoAnchorPosX(600, 10f);
        f.RunUntil(101);
        double before = f.Host.Loop.Time;
        f.Window.Now += 5; // the process stood still for 5 s
        f.Scheduler.Step();
        Assert.InRange(f.Host.Loop.Time - before, FrameScheduler.MaxFrameTime - 1e-6, FrameScheduler.MaxFrameTime + 1e-6);
    }

    [Fact]
    public void A_hidden_window_is_neither_ticked_nor_drawn_and_is_drawn_again_when_shown()
    {
        using var f = new Fixture();
        var spin = f.Box.DoAnchorPosX(600, 1f).SetLoops(-1, LoopType.Yoyo);
        f.RunUntil(101);
        f.Window.Hidden = true;
        f.Scheduler.Step(wakeBy: 102); // the frame that finds the window hidden
        long ticks = f.Scheduler.Ticks;
        int presents = f.Presents;
        double time = f.Host.Loop.Time;

        f.RunUntil(130);
        Assert.Equal(ticks, f.Scheduler.Ticks);
        Assert.Equal(presents, f.Presents);
        Assert.Equal(time, f.Host.Loop.Time);
        Assert.All(f.Window.WaitLimits.Skip(1), l => Assert.Equal(130, l));

        f.Window.At(131, () => { f.Window.Hidden = false; f.Window.SurfaceVersion++; });
        f.RunUntil(131.5);
        Assert.InRange(f.Window.PresentTimes[presents], 131, 131 + 1e-6);
        // The first frame counts the time hidden as one long frame; then half a second of frames.
        Assert.InRange(f.Host.Loop.Time - time, 0.5 + FrameScheduler.MaxFrameTime - 0.02, 0.5 + FrameScheduler.MaxFrameTime + 1e-5);
        spin.Kill();
    }

    [Fact]
    public void Every_frame_is_presented_when_asked_and_sounds_keep_frames_coming_without_drawing()
    {
        using (var f = new Fixture())
        {
            var every = new FrameScheduler(f.Host.Loop, f.Window, DrawListBuilder.Build, new DrawList(), 60) { PresentEveryFrame = true };
            for (int i = 0; i < 30; i++) every.Step();
            Assert.Equal(30, f.Presents);
            Assert.InRange(f.Window.Now - 100, 29.0 / 60 - 1e-9, 30.0 / 60);
        }
        using (var f = new Fixture())
        {
            f.Window.NeedsFrames = true;
            f.RunUntil(101);
            Assert.Equal(1, f.Presents);
            Assert.InRange(f.Scheduler.Ticks, 60, 62); // frames at 100, 100 + 1/60, … and the one that passes 101
        }
    }

    [Fact]
    public void The_changed_area_is_what_differs_between_the_frame_on_screen_and_the_next()
    {
        static DrawList List(params (float X, float Y, float W)[] quads)
        {
            var l = new DrawList();
            foreach (var q in quads) l.AddQuad(new Rect(q.X, q.Y, q.W, 10), Color.White);
            return l;
        }
        var shown = new PresentedFrame();
        Assert.Null(shown.Damage(List((0, 0, 10))));
        shown.Record(List((0, 0, 10), (100, 0, 10), (200, 0, 10), (300, 0, 10)));

        Assert.Equal(default(Rect), shown.Damage(List((0, 0, 10), (100, 0, 10), (200, 0, 10), (300, 0, 10))));
        // One quad moved: its old and new places.
        Assert.Equal(new Rect(100, 0, 30, 10), shown.Damage(List((0, 0, 10), (120, 0, 10), (200, 0, 10), (300, 0, 10))));
        // One more quad in the middle (a glyph scrolling into a line): only it.
        Assert.Equal(new Rect(150, 50, 10, 10), shown.Damage(List((0, 0, 10), (100, 0, 10), (150, 50, 10), (200, 0, 10), (300, 0, 10))));
        // The last one gone, the first recoloured.
        Assert.Equal(new Rect(300, 0, 10, 10), shown.Damage(List((0, 0, 10), (100, 0, 10), (200, 0, 10))));
        var recoloured = List((0, 0, 10), (100, 0, 10), (200, 0, 10), (300, 0, 10));
        recoloured.Clear();
        recoloured.AddQuad(new Rect(0, 0, 10, 10), Color.Black);
        foreach (var x in new[] { 100f, 200f, 300f }) recoloured.AddQuad(new Rect(x, 0, 10, 10), Color.White);
        Assert.Equal(new Rect(0, 0, 10, 10), shown.Damage(recoloured));
        // A picture whose pixels changed is drawn again where it is used.
        var page = new Texture2D("page", 4, 4);
        var withPage = new DrawList();
        withPage.AddQuad(new Rect(0, 0, 10, 10), Color.White, page);
        withPage.AddQuad(new Rect(50, 0, 10, 10), Color.White);
        shown.Record(withPage);
        page.MarkChanged();
        Assert.Equal(new Rect(0, 0, 10, 10), shown.Damage(withPage));
    }
}
