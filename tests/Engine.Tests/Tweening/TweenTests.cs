/*
 * Tests single tweens on a headless engine: easing curves, start and end values, delays, loops,
 * killing, callbacks, and tasks. Each test builds nodes, starts tweens through the Do… methods,
 * moves time by hand with Advance or Tick, then reads the node and the tween's state. The host is
 * started per test instance, before the test body, because a tween can only be created while the
 * engine runs. Tests that check a value in mid-flight mostly use linear easing and frames that add
 * up exactly, so the expected number can be worked out by hand.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Tweening;
using Engine.UI;
using Tw = Engine.Tweening.Tweening;

namespace Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class TweenTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.Start();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Smallest possible fade target: it only stores Alpha, so a test sees exactly what the tween
    /// wrote.
    /// </summary>
    sealed class FadeProbe : Component, IFadeTarget
    {
        public float Alpha { get; set; } = 1;
    }

    sealed class StartsTweenInUpdate : Component
    {
        public Tween? StartedTween;
        protected override void Update()
        {
            // Update runs each frame; ??= makes sure that only the first one creates the tween.
            StartedTween ??= Node.DoAnchorPosX(100, 1).SetEase(Ease.Linear);
        }
    }

    /// <summary>
    /// Worked values: OutQuad at 0.25 is 1 − 0.75² = 0.4375, and InOutQuad at 0.25 is 2 × 0.25² =
    /// 0.125. OutBack passes 1 before it settles, so an eased value may not be assumed to stay
    /// within 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Easing_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        // Compared without a tolerance: the ends must be exactly 0 and 1 for every curve in the
        // table.
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 25f)]
    [InlineData(Ease.Linear, 0.75f, 75f)]
    [InlineData(Ease.OutQuad, 0.5f, 75f)]
    [InlineData(Ease.OutSine, 0.5f, 70.710678f)]
    [InlineData(Ease.InOutQuad, 0.25f, 12.5f)]
    [InlineData(Ease.OutBack, 0.5f, 108.76975f)]
    public void A_tween_value_at_a_time_is_start_plus_change_times_eased_progress(Ease ease, float time, float expected)
    {
        var node = new Node("N") { AnchoredPosition = new Vector2(0, 7) };
        node.DoAnchorPosX(100, 1).SetEase(ease);
        host.Advance(time, dt: 0.125f);
        Assert.Equal(expected, node.AnchoredPosition.X, 3);
        Assert.Equal(7f, node.AnchoredPosition.Y); // one axis only
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_the_end_value_is_exact()
    {
        var node = new Node("N") { AnchoredPosition = new Vector2(0.1f, 0) };
        var tween = node.DoAnchorPos(new Vector2(0.3f, 0.7f), 0.7f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        host.Advance(0.35, dt: 0.05f);
        // Halfway through 0.7 s OutQuad gives 0.75, so X has covered three quarters of the way
        // from 0.1 to 0.3.
        Assert.Equal(0.1f + 0.2f * 0.75f, node.AnchoredPosition.X, 4);
        // Frames of 1/60 s do not land on 0.7 s, yet the end value must match exactly, so the last
        // update has to write the target itself and not a rounded sum.
        host.Advance(1, dt: 1 / 60f);
        Assert.Equal(new Vector2(0.3f, 0.7f), node.AnchoredPosition);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void World_moves_and_scales_reach_their_targets()
    {
        var parent = new Node("P") { LocalScale = new Vector2(2, 2) };
        var node = new Node("N", parent);
        // DoMove aims at a world position. The parent's scale of 2 means that the node's local
        // position has to differ from the target for the world position to come out as (100, 200).
        node.DoMove(new Vector2(100, 200), 1);
        var other = new Node("O");
        other.DoMoveY(50, 1);
        other.DoScale(0.5f, 1);
        var stretched = new Node("S");
        stretched.DoScale(new Vector2(2, 3), 1);
        host.Advance(1.5);
        Assert.Equal(100f, node.WorldPosition.X, 3);
        Assert.Equal(200f, node.WorldPosition.Y, 3);
        // X is where the new root node already stood: DoMoveY may change only Y.
        Assert.Equal(360f, other.WorldPosition.X, 3);
        Assert.Equal(50f, other.WorldPosition.Y, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), other.LocalScale);
        Assert.Equal(new Vector2(2, 3), stretched.LocalScale);
    }

    [Fact]
    public void The_start_value_is_captured_when_the_delay_ends()
    {
        var node = new Node("N");
        var tween = node.DoAnchorPosX(100, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Advance(0.25, dt: 0.125f);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0f, node.AnchoredPosition.X);
        node.AnchoredPosition = new Vector2(50, 0); // moved while the tween waits
        // 0.5 s of delay and 0.5 s of play have passed in all. From the new start of 50, half the
        // way to 100 is 75; a start captured at creation would give 50. Elapsed does not count the
        // delay.
        host.Advance(0.25 + 0.5, dt: 0.125f);
        Assert.True(tween.IsPlaying);
        Assert.Equal(75f, node.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, tween.Elapsed, 4);
    }

    [Fact]
    public void A_tween_started_inside_a_frame_does_not_count_that_frames_time()
    {
        var node = new Node("N");
        var starter = node.AddComponent<StartsTweenInUpdate>();
        host.Tick(0.25f);            // Start runs, then Update creates the tween
        Assert.NotNull(starter.StartedTween);
        Assert.Equal(0f, node.AnchoredPosition.X);
        // Only this second frame counts: 0.25 of 1 s gives 25. If the frame that created the tween
        // counted too, X would be 50.
        host.Tick(0.25f);
        Assert.Equal(25f, node.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Completion_runs_OnComplete_once_then_OnKill()
    {
        var node = new Node("N");
        var log = new List<string>();
        var tween = node.DoScale(2, 0.5f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        var task = tween.AsTask();
        host.Advance(0.4);
        Assert.Empty(log);
        Assert.False(task.IsCompleted);
        host.Advance(2);
        // The tween has already finished, so Complete and Kill must do nothing: a second entry of
        // either kind in the log would fail the test.
        tween.Complete();
        tween.Kill();
        Assert.Equal(new[] { "complete", "kill" }, log);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_stops_where_it_is_unless_asked_to_complete()
    {
        var a = new Node("A");
        var b = new Node("B");
        var log = new List<string>();
        var ta = a.DoAnchorPosX(100, 1).SetEase(Ease.Linear).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var tb = b.DoAnchorPosX(100, 1).SetEase(Ease.Linear).OnComplete(() => log.Add("b complete"));
        host.Advance(0.5, dt: 0.125f);
        ta.Kill();
        // The task is taken while tb is still active, to show that a kill with complete: true also
        // finishes a task someone is waiting on.
        var taskB = tb.AsTask();
        tb.Kill(complete: true);
        // Plays past the tweens' natural end, so a tween that was still running after its kill
        // would move a beyond 50 or log again.
        host.Advance(1);
        Assert.Equal(50f, a.AnchoredPosition.X, 3);
        Assert.Equal(100f, b.AnchoredPosition.X);
        Assert.Equal(new[] { "a kill", "b complete" }, log);
        Assert.True(taskB.IsCompleted);
    }

    [Fact]
    public void Killing_by_target_stops_every_tween_on_that_node_only()
    {
        var node = new Node("N");
        var other = new Node("O");
        var move = node.DoAnchorPosX(100, 1);
        var scale = node.DoScale(2, 1);
        var seq = new Sequence().AppendInterval(0.1f).Append(node.DoAnchorPosY(10, 1));
        var elsewhere = other.DoAnchorPosX(100, 1);
        host.Tick();
        // Counts the two plain tweens and the sequence, which is caught because one of its steps
        // targets the node. The sequence counts once and ends as a whole.
        Assert.Equal(3, Tw.Kill(node));
        Assert.False(move.IsActive);
        Assert.False(scale.IsActive);
        Assert.False(seq.IsActive);
        Assert.True(elsewhere.IsActive);

        var last = node.DoScale(3, 1);
        // With complete: true the tween jumps to its end value before it ends, so the scale is
        // exactly 3 although no frame has run.
        Assert.Equal(1, Tw.Kill(node, complete: true));
        Assert.Equal(new Vector2(3, 3), node.LocalScale);
        Assert.False(last.IsActive);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tweens_without_callbacks()
    {
        var node = new Node("N");
        var log = new List<string>();
        var tween = node.DoAnchorPosX(100, 1).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        var task = tween.AsTask();
        var member = new Node("M");
        var seq = Tw.Sequence()
            .Append(member.DoScale(2, 0.5f))
            .AppendInterval(1)
            .AppendCallback(() => log.Add("sequence callback"))
            .OnComplete(() => log.Add("sequence complete"));
        var probe = new Node("F").AddComponent<FadeProbe>();
        var fade = probe.DoFade(0, 1);

        // Stops while the tweens on all three targets are under way.
        host.Advance(0.25);
        Node.Destroy(node);
        Node.Destroy(member);
        // Only the component is destroyed, not its node; for a fade the component is the target.
        Component.Destroy(probe);
        // Runs beyond the end of each tween and of the sequence, which would have ended at 1.5 s,
        // so any callback still due would show up in the log. The task completes all the same, so
        // code awaiting it does not hang.
        host.Advance(2);

        Assert.Empty(log);
        Assert.False(tween.IsActive);
        Assert.False(seq.IsActive);
        Assert.False(fade.IsActive);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void Restart_loops_play_from_the_start_each_time()
    {
        var node = new Node("N");
        int completed = 0;
        var tween = node.DoAnchorPosX(100, 1).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completed++);
        // 1.5 s is one whole loop and half of the second. The next steps reach 2.75 s, 0.75 into
        // the third loop, and 3.75 s, past the end at 3 s. OnComplete runs once for the whole
        // tween, not once per loop.
        host.Advance(1.5, dt: 0.125f);
        Assert.Equal(50f, node.AnchoredPosition.X, 3);
        Assert.Equal(1, tween.CompletedLoops);
        host.Advance(1.25, dt: 0.125f);
        Assert.Equal(75f, node.AnchoredPosition.X, 3);
        host.Advance(1, dt: 0.125f);
        Assert.Equal(100f, node.AnchoredPosition.X);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void An_endless_yoyo_goes_back_and_forth_for_ever()
    {
        var node = new Node("N");
        var tween = node.DoScale(2, 1).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Samples every 0.5 s: up to 2 in the first second, back to 1 in the next, then up again.
        float[] expected = { 1.5f, 2f, 1.5f, 1f, 1.5f };
        foreach (var e in expected)
        {
            host.Advance(0.5, dt: 0.125f);
            Assert.Equal(e, node.LocalScale.X, 3);
        }
        // 1000 s is an even number of loops, so direction and position must be the same as before.
        // A frame of 0.25 s is exact in binary and adds no rounding error of its own.
        host.Advance(1000, dt: 0.25f); // lands on a forward loop's middle: 1002.5 s in all
        Assert.True(tween.IsActive);
        Assert.Equal(1.5f, node.LocalScale.X, 2);
        Assert.Equal(-1, tween.Loops);
    }

    [Fact]
    public void A_finite_yoyo_ends_where_it_started()
    {
        var node = new Node("N") { AnchoredPosition = new Vector2(10, 0) };
        node.DoAnchorPosX(100, 1).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo);
        host.Advance(1.5, dt: 0.125f);
        // backwards: the forward curve mirrored in time, at 0.5 of it
        Assert.Equal(10f + 90f * 1.0876975f, node.AnchoredPosition.X, 2);
        host.Advance(1, dt: 0.125f);
        // Exact, with no tolerance: an even number of yoyo loops ends on the captured start value.
        Assert.Equal(10f, node.AnchoredPosition.X);
    }

    [Fact]
    public void Fades_drive_any_fade_target()
    {
        var probe = new Node("F").AddComponent<FadeProbe>();
        probe.Alpha = 0.8f;
        probe.DoFade(0, 0.5f).SetEase(Ease.Linear);
        host.Advance(0.25, dt: 0.125f);
        // Half of 0.8, not of 1: the fade starts from the alpha the target has when it begins.
        Assert.Equal(0.4f, probe.Alpha, 4);
        host.Advance(0.5);
        Assert.Equal(0f, probe.Alpha);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var nodes = new List<Node>();
        for (int i = 0; i < 50; i++)
        {
            var n = new Node("N" + i);
            nodes.Add(n);
            n.DoAnchorPos(new Vector2(i, i), 1).SetLoops(-1, LoopType.Yoyo);
            n.DoScale(2, 0.7f).SetLoops(-1);
        }
        // The callback is a static lambda, which captures nothing, so any bytes counted later come
        // from the engine's own frame work.
        for (int i = 0; i < 10; i++)
            Tw.Sequence().Append(nodes[i].DoMoveX(5, 0.3f)).AppendInterval(0.2f).AppendCallback(static () => { }).SetLoops(-1, LoopType.Restart);
        // Lets the tweens capture their start values and one-time allocations happen before
        // counting begins. The counter covers only the current thread, so other threads do not
        // affect the result.
        host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_tween_needs_a_running_engine()
    {
        var node = new Node("Loose", null);
        // The host is stopped here, and Dispose of the test class stops it again afterwards, so
        // HeadlessHost.Dispose has to bear a second call.
        host.Dispose();
        var e = Assert.Throws<InvalidOperationException>(() => node.DoScale(2, 1));
        Assert.Contains("not running", e.Message);
    }
}
