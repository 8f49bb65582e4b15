using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A script component on a <see cref="Node"/>. Lifecycle: <see cref="Awake"/> once, when the node is first
/// active in the hierarchy (for a cloned template: after every field is filled); <see cref="OnEnable"/> /
/// <see cref="OnDisable"/> whenever it becomes live or stops being live (enabled and its node active in the
/// hierarchy); <see cref="Start"/> before its first update; <see cref="Update"/> every frame while live;
/// <see cref="OnDestroy"/> once, when destroyed (at the end of the frame of <see cref="Destroy"/>).
/// A destroyed component compares equal to null.
/// </summary>
public abstract class Component
{
    Node? node;
    bool enabled = true;
    internal bool awoken, live, started, destroyed, destroyRequested;
    // True while the component stands in the runner's list of components waiting to start.
    internal bool awaitingStart;
    internal int updateIndex = -1;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => node ?? throw new InvalidOperationException(GetType().Name + " is not attached to a node.");
    internal Node? NodeOrNull => node;
    internal void Attach(Node n) => node = n;

    public string Name => node?.Name ?? "";
    public bool IsDestroyed => destroyed;
    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            node?.RefreshComponent(this);
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The application was paused (true) or resumed (false).</summary>
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }
    /// <summary>A child of this component's node was added, removed or reordered.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }
    /// <summary>A direct child of this component's node was activated or deactivated (SetActive).</summary>
    protected internal virtual void OnTransformChildActiveChanged() { }
    /// <summary>This node's rectangle changed size or anchors.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }
    /// <summary>Runs on a fresh clone after its fields were copied and remapped, before Awake.</summary>
    protected internal virtual void OnCloned(Component source) { }

    /// <summary>A field-by-field copy of this component, for cloning.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Clears the lifecycle state copied by a memberwise clone.</summary>
    internal void ResetRuntimeState()
    {
        node = null;
        awoken = live = started = destroyed = destroyRequested = awaitingStart = false;
        updateIndex = -1;
    }

    internal void InvokeAwake() { awoken = true; Awake(); }
    internal void InvokeEnable() { live = true; OnEnable(); }
    internal void InvokeDisable() { live = false; OnDisable(); }
    internal void InvokeStart() { started = true; Start(); }
    internal void InvokeUpdate() => Update();
    internal bool Started => started;

    /// <summary>Destroys the component at the end of the current frame (at once when no loop runs).</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.destroyed || component.destroyRequested) return;
        component.destroyRequested = true;
        var loop = EngineLoop.Current;
        if (loop == null) component.DestroyNow();
        else loop.RequestDestroy(component);
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        destroyRequested = true;
        try
        {
            if (live) InvokeDisable();
            if (awoken) OnDestroy();
        }
        finally
        {
            destroyed = true;
            // Its update slot is freed; if it still waits to start, the start pass drops it as destroyed.
            EngineLoop.Current?.Components.OnNotLive(this);
            node?.DetachComponent(this);
        }
    }

    /// <summary>Adds a component to this component's node.</summary>
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();
    public T? GetComponent<T>() where T : class => node?.GetComponent<T>();

    // Liveness: a destroyed component compares equal to null with == and != and converts to false, so a
    // reference kept after destruction reads as gone.
    public static bool operator ==(Component? a, Component? b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(Component? a, Component? b) => !(a == b);
    public static implicit operator bool(Component? c) => c is not null && !c.destroyed;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => GetType().Name + " on " + (node?.Path ?? "<detached>");

    static readonly ConcurrentDictionary<Type, bool> overridesUpdate = new();

    internal static bool HasUpdate(Type t) => overridesUpdate.GetOrAdd(t, static type =>
    {
        var m = type.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });
}

/// <summary>Starts and updates live components in the order they went live.</summary>
internal sealed class ComponentRunner
{
    readonly List<Component?> updating = new();
    readonly List<Component> pendingStart = new();
    readonly List<Component> startBatch = new();
    int holes;

    public void OnLive(Component c)
    {
        // A flag instead of a search of the list: a screen that brings thousands of components to life in one
        // frame would otherwise pay for each of them with a walk over all the others.
        if (!c.Started && !c.awaitingStart) { pendingStart.Add(c); c.awaitingStart = true; }
        if (c.updateIndex < 0 && Component.HasUpdate(c.GetType()))
        {
            c.updateIndex = updating.Count;
            updating.Add(c);
        }
    }

    public void OnNotLive(Component c)
    {
        if (c.updateIndex >= 0)
        {
            updating[c.updateIndex] = null;
            c.updateIndex = -1;
            holes++;
        }
    }

    public bool HasPendingStart => pendingStart.Count > 0;

    public void StartPending()
    {
        if (pendingStart.Count == 0) return;
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBatch) c.awaitingStart = false;
        foreach (var c in startBatch)
        {
            // A component that is not live any more is dropped: going live again queues it anew.
            if (!c.IsActiveAndEnabled || c.Started || c.IsDestroyed) continue;
            try { c.InvokeStart(); }
            catch (Exception e) { Log.Error(e, "Error in Start of " + c.GetType().Name); }
        }
        startBatch.Clear();
    }

    public void UpdateAll()
    {
        int count = updating.Count; // components that go live during updates wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var c = updating[i];
            if (c is null || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeUpdate(); }
            catch (Exception e) { Log.Error(e, "Error in Update of " + c.GetType().Name); }
        }
    }

    public void Compact()
    {
        if (holes < 64 || holes * 4 < updating.Count) return;
        int w = 0;
        for (int r = 0; r < updating.Count; r++)
        {
            var c = updating[r];
            if (c is null) continue;
            c.updateIndex = w;
            updating[w++] = c;
        }
        updating.RemoveRange(w, updating.Count - w);
        holes = 0;
    }
}


