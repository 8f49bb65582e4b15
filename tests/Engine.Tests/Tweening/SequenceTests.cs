/*
 * Plays Sequence timelines of tweens, pauses and callbacks on a headless engine and compares node
 * positions and a callback log at chosen times. xUnit makes a new instance of the class for each
 * test, so the host, the log and the two nodes start fresh, and Dispose stops the host afterwards.
 * The log only grows within a test, so each expected log lists all entries so far. Time moves only
 * when a test calls Advance or Tick, and the usual frame of 0.125 s is exact in binary, so frames
 * land on step boundaries without drift.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Tweening;
using Tw = Engine.Tweening.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// xUnit runs the tests of one collection one after another. The tweens and nodes here find the
/// running engine without being handed the host, so two hosts at once could disturb each other.
/// </summary>
[Collection("Engine")]
public sealed class SequenceTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.Start();
    readonly List<string> log = new();
    readonly Node a = new("A"), b = new("B");

    public void Dispose() => host.Dispose();

    // a.x: 0 → 100 in [0, 1]; "moved" at 1; a pause to 1.5; "paused" at 1.5; a.x back to 0 in [1.5, 2.5]
    // with b.y to 50 joined in [1.5, 2]; b.x to 10 inserted at [0, 0.5].
    Sequence Build()
    {
        // Join starts with the last appended step, at 1.5, and Insert takes a time on the
        // timeline. Both end before the last Append does, so the length stays 1 + 0.5 + 1 = 2.5.
        return Tw.Sequence()
            .Append(a.DoAnchorPosX(100, 1).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("moved"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("paused"))
            .Append(a.DoAnchorPosX(0, 1).SetEase(Ease.Linear))
            .Join(b.DoAnchorPosY(50, 0.5f).SetEase(Ease.Linear))
            .Insert(0, b.DoAnchorPosX(10, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
    }

    [Fact]
    public void Steps_play_in_timeline_order_with_intervals_and_callbacks()
    {
        var seq = Build();
        Assert.Equal(2.5f, seq.Duration, 4);

        (double At, float Ax, float By, string[] Log)[] steps =
        {
            (0.5, 50, 0, new string[0]),
            (1.0, 100, 0, new[] { "moved" }),
            (1.25, 100, 0, new[] { "moved" }),
            (1.5, 100, 0, new[] { "moved", "paused" }),
            (2.0, 50, 50, new[] { "moved", "paused" }),
            (2.5, 0, 50, new[] { "moved", "paused", "done" }),
        };
        double now = 0;
        foreach (var s in steps)
        {
            // The table holds times from the start, while Advance takes the time to add, so only
            // the difference is played.
            host.Advance(s.At - now, dt: 0.125f);
            now = s.At;
            Assert.Equal(s.Ax, a.AnchoredPosition.X, 3);
            Assert.Equal(s.By, b.AnchoredPosition.Y, 3);
            Assert.Equal(s.Log, log);
        }
        Assert.Equal(10f, b.AnchoredPosition.X);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void One_long_frame_runs_every_step_in_order()
    {
        var seq = Build();
        var task = seq.AsTask();
        // One frame of 10 s covers the whole 2.5 s. a.x ends at 0 only if the move back is applied
        // after the move to 100.
        host.Tick(10);
        Assert.Equal(new[] { "moved", "paused", "done" }, log);
        Assert.Equal(new Vector2(10, 50), b.AnchoredPosition);
        Assert.Equal(0f, a.AnchoredPosition.X);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void Restart_loops_rewind_the_steps_and_run_callbacks_each_loop()
    {
        var seq = Tw.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(a.DoAnchorPosX(100, 1).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("end"))
            .SetLoops(2);
        // A loop lasts 1 s, so 1.25 s is 0.25 into the second loop: a.x is at 25 again, and the
        // callback at time 0 has run a second time.
        host.Advance(1.25, dt: 0.125f);
        Assert.Equal(25f, a.AnchoredPosition.X, 3);
        Assert.Equal(new[] { "start", "end", "start" }, log);
        host.Advance(1, dt: 0.125f);
        Assert.Equal(100f, a.AnchoredPosition.X);
        Assert.Equal(new[] { "start", "end", "start", "end" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_and_passes_its_callbacks_again()
    {
        // One pass lasts 2 s. After 2.5 s the playhead is back at 1.5, after 3.5 s at 0.5, and
        // after 5.5 s it has turned at 0 and is at 1.5 again.
        Tw.Sequence()
            .Append(a.DoAnchorPosX(100, 1).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("half"))
            .Append(b.DoAnchorPosX(100, 1).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);
        host.Advance(2.5, dt: 0.125f); // forward to the end, then half of b back
        Assert.Equal(50f, b.AnchoredPosition.X, 3);
        Assert.Equal(100f, a.AnchoredPosition.X);
        Assert.Equal(new[] { "half" }, log);
        host.Advance(1, dt: 0.125f);    // b back at 0, a halfway back
        Assert.Equal(0f, b.AnchoredPosition.X);
        Assert.Equal(50f, a.AnchoredPosition.X, 3);
        Assert.Equal(new[] { "half", "half" }, log);
        host.Advance(2, dt: 0.125f);    // forward again: a at its end, b halfway
        Assert.Equal(100f, a.AnchoredPosition.X);
        Assert.Equal(50f, b.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_later_step_starts_from_where_the_earlier_one_left_the_node()
    {
        // A move, a pause, a move, then a callback that destroys the node (the flying-item pattern).
        var item = new Node("Item") { AnchoredPosition = new Vector2(0, 0) };
        var seq = Tw.Sequence()
            .Append(item.DoAnchorPos(new Vector2(20, 20), 0.15f))
            .AppendInterval(0.1f)
            .Append(item.DoAnchorPos(new Vector2(200, 0), 0.75f).SetEase(Ease.OutSine))
            .AppendCallback(() => Node.Destroy(item));
        Assert.Equal(1f, seq.Duration, 4);
        // 0.625 s is halfway through the last move, which runs from 0.25 to 1. Starting from (20,
        // 20), X is 20 + 180 × 0.7071 = 147.28; a start captured at creation, from 0, would give
        // 141.42.
        host.Advance(0.25 + 0.375, dt: 0.125f / 2);
        float e = Easing.Evaluate(Ease.OutSine, 0.5f);
        Assert.Equal(20 + 180 * e, item.AnchoredPosition.X, 2);
        Assert.Equal(20 - 20 * e, item.AnchoredPosition.Y, 2);
        host.Advance(0.5);
        Assert.True(item.IsDestroyed);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_started_sequence_and_a_nested_tween_refuse_changes()
    {
        var inner = a.DoScale(2, 1);
        var seq = Tw.Sequence().Append(inner);
        Assert.True(inner.IsNested);
        Assert.Throws<InvalidOperationException>(() => Tw.Sequence().Append(inner));
        // The first frame starts the sequence; from then on Append throws.
        host.Tick();
        Assert.Throws<InvalidOperationException>(() => seq.Append(b.DoScale(2, 1)));
        inner.Kill(); // logged and ignored: the sequence plays it
        Assert.True(inner.IsActive);
        Assert.True(seq.IsActive);
    }
}
