/*
 * Checks AsyncUtility.AsyncWhenAll, which starts a callback per element and returns one task for
 * the whole set. Callbacks and Progress write to one trace list, so the tests can compare how
 * starts and completions interleave. TaskCompletionSource objects stand for slow elements and let
 * a test choose the order in which they finish.
 */
using Varn.Utility;

namespace Framework.Tests.Core;

public class AsyncUtilityTests
{
    readonly List<string> trace = new();

    /// <summary>
    /// Passed as the optional last argument; the cancellation test leaves it out.
    /// </summary>
    void Progress(int done, int total) => trace.Add($"progress {done}/{total}");

    [Fact]
    public void Empty_list_completes_at_once_without_callbacks()
    {
        var task = AsyncUtility.AsyncWhenAll(new List<int>(), i => { trace.Add("cb"); return Task.CompletedTask; }, Progress);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Empty(trace);
    }

    [Fact]
    public void Immediate_completions_report_in_list_order_and_finish_before_returning()
    {
        var task = AsyncUtility.AsyncWhenAll(new List<string> { "a", "b", "c" },
            s => { trace.Add("cb " + s); return Task.CompletedTask; }, Progress);

        Assert.True(task.IsCompletedSuccessfully);
        // An element that is already complete is reported before the next callback starts.
        Assert.Equal(new[] { "cb a", "progress 1/3", "cb b", "progress 2/3", "cb c", "progress 3/3" }, trace);
    }

    [Fact]
    public void Out_of_order_completions_are_counted_as_they_finish()
    {
        var pending = new[] { new TaskCompletionSource(), new TaskCompletionSource(), new TaskCompletionSource() };
        var task = AsyncUtility.AsyncWhenAll(new List<int> { 0, 1, 2 },
            i => { trace.Add($"cb {i}"); return pending[i].Task; }, Progress);

        Assert.Equal(new[] { "cb 0", "cb 1", "cb 2" }, trace);
        trace.Clear();

        // Elements finish in the order 2, 0, 1, yet progress counts 1, 2, 3: it reports how many
        // are done, not which one.
        pending[2].SetResult();
        pending[0].SetResult();
        Assert.False(task.IsCompleted);
        pending[1].SetResult();

        Assert.Equal(new[] { "progress 1/3", "progress 2/3", "progress 3/3" }, trace);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Array_form_behaves_as_the_list_form()
    {
        string[] names = { "x", "y" };
        var fromArray = new List<string>();
        var fromList = new List<string>();

        // Separate lists keep the two runs apart, so their interleaving can be compared entry by
        // entry.
        var a = AsyncUtility.AsyncWhenAll(names, n => { fromArray.Add(n); return Task.CompletedTask; },
            (d, t) => fromArray.Add($"{d}/{t}"));
        var l = AsyncUtility.AsyncWhenAll(names.ToList(), n => { fromList.Add(n); return Task.CompletedTask; },
            (d, t) => fromList.Add($"{d}/{t}"));

        Assert.True(a.IsCompletedSuccessfully);
        Assert.True(l.IsCompletedSuccessfully);
        Assert.Equal(new[] { "x", "1/2", "y", "2/2" }, fromArray);
        Assert.Equal(fromList, fromArray);
    }

    [Fact]
    public void A_failed_element_ends_the_fan_out_with_the_first_error_after_the_others_finish()
    {
        var slow = new TaskCompletionSource();
        var first = new InvalidOperationException("first");
        var task = AsyncUtility.AsyncWhenAll(new List<int> { 0, 1, 2, 3 }, i => i switch
        {
            0 => slow.Task,
            1 => Task.FromException(first),
            2 => throw new ArgumentException("second, thrown by cb itself"),
            _ => Task.CompletedTask,
        }, Progress);

        // Elements 2 and 3 were still started, and the fan-out waits for element 0.
        Assert.Equal(new[] { "progress 1/4" }, trace);
        Assert.False(task.IsCompleted);

        slow.SetResult();

        Assert.True(task.IsFaulted);
        // Element 2 failed as well, by throwing inside the callback, but the error of element 1
        // came first and is the one reported.
        Assert.Same(first, task.Exception!.InnerException);
        Assert.Equal(new[] { "progress 1/4", "progress 2/4" }, trace);
    }

    [Fact]
    public void A_cancelled_element_cancels_the_fan_out()
    {
        // The token is already cancelled, so element 0 is cancelled from the start. The result
        // must be a cancelled task, not a faulted one.
        var task = AsyncUtility.AsyncWhenAll(new List<int> { 0, 1 },
            i => i == 0 ? Task.FromCanceled(new CancellationToken(true)) : Task.CompletedTask);
        Assert.True(task.IsCanceled);
    }
}
