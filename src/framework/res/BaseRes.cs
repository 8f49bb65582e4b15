namespace Varn;

/// <summary>
/// The one shared record of a loaded resource: its name, load state, loaded object and holder count.
/// Loaders find records by <see cref="Name"/> in <see cref="ResMgr.SharedLoadReses"/>; the last release unloads
/// the object and removes the record from that list, after which it is never used again.
/// <para>
/// A failed load (an exception raised by the engine or by a nested load) does not leave the record stuck:
/// the record goes back to <see cref="ResState.Waiting"/>, the error reaches the caller of the load and every
/// waiter on <see cref="LoadedTask"/>, and <see cref="LoadedTask"/> is replaced by a fresh one, so the next
/// request loads again. A load that merely finds nothing (a missing resource or bundle file) is not a failure:
/// the record becomes <see cref="ResState.Loaded"/> with no <see cref="Asset"/>.
/// </para>
/// </summary>
public abstract class BaseRes : RefRecord
{
    ResState m_State;
    TaskCompletionSource<bool> m_LoadedSource = NewLoadedSource();
    bool mReleased;

    /// <summary>The loaded engine object, or nothing.</summary>
    public object? Asset { get; protected set; }

    /// <summary>The key under which loaders and the manager find the record.</summary>
    public string Name { get; protected set; } = "";

    /// <summary>Load state. Setting <see cref="ResState.Loaded"/> completes <see cref="LoadedTask"/> with true.</summary>
    public ResState State
    {
        get => m_State;
        protected set
        {
            m_State = value;
            if (value == ResState.Loaded) m_LoadedSource.TrySetResult(true);
        }
    }

    /// <summary>Completes with true when the record reaches <see cref="ResState.Loaded"/>, or with the error of a
    /// load that failed meanwhile. Continuations run after the loading code has returned, on the main thread.</summary>
    public Task<bool> LoadedTask => m_LoadedSource.Task;

    /// <summary>True once the last holder let go and the record unloaded itself.</summary>
    internal bool IsReleased => mReleased;

    /// <summary>Synchronous load; returns <see cref="Asset"/> as <typeparamref name="T"/>, or nothing.</summary>
    public abstract T? Load<T>() where T : class;

    /// <summary>Asynchronous load; completes with <see cref="Asset"/> as <typeparamref name="T"/>, or nothing.</summary>
    public abstract Task<T?> LoadAsync<T>() where T : class;

    /// <summary>Unloads the object, gives back what the record holds and removes it from the shared list.</summary>
    protected abstract void OnReleaseRes();

    /// <summary>Releases once: a record released more often than it was recorded (a caller error) does not
    /// unload a second time.</summary>
    protected override void OnZeroRef()
    {
        if (mReleased) return;
        mReleased = true;
        OnReleaseRes();
    }

    /// <summary>Runs one synchronous load: <see cref="ResState.Loading"/> while <paramref name="read"/> runs, then
    /// <see cref="ResState.Loaded"/> with what it read; an error goes through <see cref="FailLoad"/> to the caller.</summary>
    protected T? RunLoad<T>(Func<object?> read) where T : class
    {
        State = ResState.Loading;
        try { Asset = read(); }
        catch (Exception e)
        {
            FailLoad(e);
            throw;
        }
        State = ResState.Loaded;
        return Asset as T;
    }

    /// <summary>The asynchronous form of <see cref="RunLoad{T}"/>.</summary>
    protected async Task<T?> RunLoadAsync<T>(Func<Task<object?>> read) where T : class
    {
        State = ResState.Loading;
        try { Asset = await read(); }
        catch (Exception e)
        {
            FailLoad(e);
            throw;
        }
        State = ResState.Loaded;
        return Asset as T;
    }

    /// <summary>Called by a load that raised <paramref name="error"/>: back to <see cref="ResState.Waiting"/>,
    /// the waiters get the error, and the next load starts over with a new <see cref="LoadedTask"/>.</summary>
    protected void FailLoad(Exception error)
    {
        var waiters = m_LoadedSource;
        m_LoadedSource = NewLoadedSource();
        m_State = ResState.Waiting;
        if (error is OperationCanceledException oce) waiters.TrySetCanceled(oce.CancellationToken);
        else waiters.TrySetException(error);
        // Nobody may be waiting; the error has reached the caller of the load, so this copy counts as seen.
        _ = waiters.Task.Exception;
    }

    /// <summary>Unloads a resource or bundle asset: a template makes the engine drop every unreferenced asset,
    /// any other object is unloaded alone.</summary>
    protected static void UnloadAsset(object? asset)
    {
        if (asset is Engine.Assets.ObjectTemplate) _ = Engine.Assets.Resources.UnloadUnusedAssets();
        else if (asset != null) Engine.Assets.Resources.Unload(asset);
    }

    static TaskCompletionSource<bool> NewLoadedSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
