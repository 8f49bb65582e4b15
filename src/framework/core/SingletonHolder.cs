namespace Varn.Utility;

/// <summary>
/// Creates its value on the first request and returns the same value afterwards. Creation is
/// thread-safe (exactly one value is created when several threads ask at once). A failed creation
/// is not cached: the next request tries again. A request for the value from inside its own
/// creation fails instead of recursing.
/// </summary>
internal sealed class SingletonHolder<T> where T : class
{
    readonly Func<T> create;
    readonly object gate = new();
    volatile T? value;
    bool creating;

    public SingletonHolder(Func<T> create) => this.create = create;

    public bool IsValueCreated => value != null;

    public T Value
    {
        get
        {
            var v = value;
            if (v != null) return v;
            lock (gate)
            {
                if (value != null) return value;
                if (creating)
                    throw new InvalidOperationException(typeof(T).Name + " is requested while it is being created");
                creating = true;
                try { value = create(); }
                finally { creating = false; }
                return value;
            }
        }
    }

    public void Reset()
    {
        lock (gate) value = null;
    }
}
