namespace Engine;

/// <summary>
/// One reset point for process-wide state. Layers above the engine register how to drop their singletons;
/// test hosts and the scenario runner's restart call <see cref="ResetAll"/>. The game itself never calls it.
/// </summary>
public static class ProcessReset
{
    static readonly List<Action> resets = new();

    public static void Register(Action reset)
    {
        lock (resets) if (!resets.Contains(reset)) resets.Add(reset);
    }

    /// <summary>Runs every registered reset, the latest registered first.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        for (int i = all.Length - 1; i >= 0; i--)
        {
            try { all[i](); }
            catch (Exception e) { Log.Error(e, "Error while resetting process state"); }
        }
    }
}
