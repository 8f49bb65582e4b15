using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Delivers the queued key events in the input phase, after the pointer's event system. The focused handler
/// (a text field) is asked first; then the global handlers, the most recently pushed first, until one consumes
/// the event. A handler that is a component no longer live loses the focus and is skipped.
/// </summary>
public sealed class KeyboardSystem : ILoopSystem
{
    static KeyboardSystem? cached;
    static EngineLoop? cachedLoop;

    readonly List<IKeyHandler> handlers = new();
    readonly List<IKeyHandler> scratch = new();

    // A reset also drops key events a previous run left queued, so they never reach the next loop.
    static KeyboardSystem() => ProcessReset.Register(static () => { cached = null; cachedLoop = null; KeyInput.Clear(); });

    public LoopPhase Phase => LoopPhase.Input;
    public int Order => 10;

    /// <summary>The handler that gets every key event first (a focused text field), or null.</summary>
    public IKeyHandler? Focus { get; set; }

    /// <summary>The keyboard system of the running loop, installed on first use.</summary>
    public static KeyboardSystem Current
    {
        get
        {
            var loop = EngineLoop.Current ?? throw new InvalidOperationException("The keyboard system needs a running engine loop.");
            if (ReferenceEquals(cachedLoop, loop) && cached != null) return cached;
            return Install(loop);
        }
    }

    /// <summary>Adds a keyboard system to <paramref name="loop"/> unless it has one; returns the loop's.</summary>
    public static KeyboardSystem Install(EngineLoop loop)
    {
        var ks = loop.GetSystem<KeyboardSystem>();
        if (ks == null) { ks = new KeyboardSystem(); loop.AddSystem(ks); }
        if (ReferenceEquals(loop, EngineLoop.Current)) { cached = ks; cachedLoop = loop; }
        return ks;
    }

    /// <summary>Adds a global handler; it is asked before the ones pushed earlier. Pushing one again moves it on top.</summary>
    public void Push(IKeyHandler handler)
    {
        handlers.Remove(handler);
        handlers.Add(handler);
    }

    public void Remove(IKeyHandler handler)
    {
        handlers.Remove(handler);
        if (ReferenceEquals(Focus, handler)) Focus = null;
    }

    public void Run(EngineLoop loop)
    {
        while (KeyInput.TryDequeue(out var e))
        {
            try { Deliver(e); }
            catch (Exception ex) { Log.Error(ex, "Error while delivering a key event"); }
        }
    }

    /// <summary>Offers <paramref name="e"/> to the focus, then to the global handlers; true when one consumed it.</summary>
    public bool Deliver(in KeyEvent e)
    {
        if (Focus is { } focus)
        {
            if (!IsLive(focus)) Focus = null;
            else if (focus.OnKey(e)) return true;
        }
        // A handler may push or remove handlers while it runs: walk a copy.
        scratch.Clear();
        scratch.AddRange(handlers);
        try
        {
            for (int i = scratch.Count - 1; i >= 0; i--)
            {
                var h = scratch[i];
                if (!handlers.Contains(h) || !IsLive(h)) continue;
                if (h.OnKey(e)) return true;
            }
            return false;
        }
        finally { scratch.Clear(); }
    }

    static bool IsLive(IKeyHandler h) => h is not Component c || c.IsActiveAndEnabled;
}
