namespace Varn.Utility;

/// <summary>
/// The one reset point of every process-wide singleton. <b>For tests only.</b>
/// Each singleton base registers, once per concrete class, an action that drops its instance;
/// <see cref="ResetAll"/> runs them all so that the next access to <c>S</c> creates a new object.
/// The engine's <c>ProcessReset.ResetAll</c> (run when a test host is disposed) calls it too.
/// The game never calls it: its singletons live until the process ends.
/// </summary>
public static class SingletonRegistry
{
    static readonly object gate = new();
    static readonly List<Action> resets = new();

    // The engine's test hosts reset process state through ProcessReset; framework singletons follow.
    static SingletonRegistry() => Engine.ProcessReset.Register(ResetAll);

    /// <summary>Adds a reset action; singleton-like bases call this once per concrete class.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate) resets.Add(reset);
    }

    /// <summary>
    /// Drops every registered instance. Every action runs even when one fails; failures are then
    /// raised together. Old instances are not disposed: whoever still holds one keeps a stale object.
    /// </summary>
    public static void ResetAll()
    {
        Action[] actions;
        lock (gate) actions = resets.ToArray();
        List<Exception>? errors = null;
        foreach (var reset in actions)
        {
            try { reset(); }
            catch (Exception e) { (errors ??= new()).Add(e); }
        }
        if (errors != null) throw new AggregateException("singleton reset failed", errors);
    }
}
