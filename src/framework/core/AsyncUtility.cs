namespace Varn.Utility;

/// <summary>Runs one asynchronous operation per element of a collection, all at once.</summary>
public static class AsyncUtility
{
    /// <summary>
    /// Starts <paramref name="cb"/> for every element in list order, without waiting between them,
    /// and completes when every element operation has finished. <paramref name="progressCb"/>, when
    /// given, is called with (completed count, total) each time an element operation succeeds, in the
    /// order in which they finish; an element that completes synchronously is counted before the next
    /// element starts, so when every operation completes synchronously the returned task is already
    /// complete. An empty list completes at once and calls neither callback.
    /// <para>
    /// Failure: an element whose <paramref name="cb"/> throws, or whose operation faults or is
    /// cancelled, is not counted and does not report progress, but every other element still starts
    /// and runs to its end. Once all elements have finished, the fan-out ends with the first error
    /// that occurred (in order of occurrence); later errors are dropped. A failure is never reported
    /// as success. An exception from <paramref name="progressCb"/> counts as a failure of that element.
    /// </para>
    /// The elements are the ones in the list when the call starts; later changes to the list are not seen.
    /// </summary>
    public static Task AsyncWhenAll<T>(List<T> dataList, Func<T, Task> cb, Action<int, int>? progressCb = null)
    {
        ArgumentNullException.ThrowIfNull(dataList);
        ArgumentNullException.ThrowIfNull(cb);
        var state = new WhenAllState<T>(cb, progressCb, dataList.Count);
        if (state.target == 0) return Task.CompletedTask;
        state.curProgress = 0;
        state.taskCompletionSource = new TaskCompletionSource<bool>();
        foreach (var element in dataList.ToArray())
            _ = state.RunElement(element);
        return state.taskCompletionSource.Task;
    }

    /// <summary>The array form: copies the array into a new list and runs the list form over it.</summary>
    public static Task AsyncWhenAll<T>(T[] dataList, Func<T, Task> cb, Action<int, int>? progressCb = null)
    {
        ArgumentNullException.ThrowIfNull(dataList);
        return AsyncWhenAll(new List<T>(dataList), cb, progressCb);
    }

    /// <summary>Shared by the element tasks of one call; lives until the last of them has finished.</summary>
    sealed class WhenAllState<T>
    {
        public readonly Func<T, Task> cb;
        public int curProgress;
        public readonly Action<int, int>? progressCb;
        public readonly int target;
        public TaskCompletionSource<bool> taskCompletionSource = null!;
        int finished;
        Exception? firstError;

        public WhenAllState(Func<T, Task> cb, Action<int, int>? progressCb, int target)
        {
            this.cb = cb;
            this.progressCb = progressCb;
            this.target = target;
        }

        // Never faults: every error is kept in the state and handed to the caller at the end.
        public async Task RunElement(T element)
        {
            try
            {
                await cb(element);
                curProgress++;
                progressCb?.Invoke(curProgress, target);
            }
            catch (Exception e)
            {
                firstError ??= e;
            }
            finished++;
            if (finished < target) return;
            if (firstError == null) taskCompletionSource.SetResult(true);
            else if (firstError is OperationCanceledException oce) taskCompletionSource.SetCanceled(oce.CancellationToken);
            else taskCompletionSource.SetException(firstError);
        }
    }
}
