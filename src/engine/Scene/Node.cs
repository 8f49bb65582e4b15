using System.Buffers;
using System.Numerics;

namespace Engine;

/// <summary>
/// A scene object: a name, a parent and ordered children, an active flag, components, and a rectangle
/// transform in canvas units (y up). A node without a parent is a root of a scene; its parent rectangle is
/// the canvas (0, 0)–(720, 1280). A node's local space has its origin at its pivot.
/// A destroyed node compares equal to null.
/// </summary>
public sealed partial class Node
{
    static long transformEpoch = 1;

    string name;
    Node? parent;
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;
    bool keepAcrossScenes;
    bool destroyed, destroyRequested;
    internal Scene? scene;

    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100), localScale = Vector2.One;

    // Where the last draw-list build met this node: the build's number, and the positions of the node and of the
    // end of its subtree in that build's order (DrawListBuilder, for what a cover hides).
    internal long drawBuild;
    internal int drawStart, drawEnd;

    long cacheEpoch;
    Rect cRect;
    Vector2 cLocalPos, cWorldPos, cWorldScale;

    /// <summary>Creates a node under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public Node(string name = "Node", Node? parent = null) : this(name, parent, true) { }

    /// <summary>Creates a node with its own active flag set before it joins the tree, so an inactive node
    /// never runs a lifecycle hook while it is being built.</summary>
    public Node(string name, Node? parent, bool active)
    {
        this.name = name ?? "Node";
        activeSelf = active;
        if (parent is not null) SetParent(parent);
        else
        {
            var loop = EngineLoop.Current;
            if (loop != null) loop.Scenes.ActiveScene.AddRoot(this);
        }
    }

    public string Name { get => name; set => name = value ?? ""; }
    public Node? Parent => parent is null || parent.destroyed ? null : parent;
    public IReadOnlyList<Node> Children => children;

    /// <summary>Whether <paramref name="n"/> lies below this node (a child, a child's child, …).</summary>
    public bool IsAncestorOf(Node n)
    {
        for (var p = n.Parent; p is not null; p = p.Parent) if (p == this) return true;
        return false;
    }
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;
    public Scene? Scene => Root.scene;
    public Node Root { get { var n = this; while (n.parent is not null) n = n.parent; return n; } }
    public bool IsDestroyed => destroyed;
    /// <summary>Destroy was called; the node goes at the end of the frame.</summary>
    public bool IsDestroying => destroyRequested;

    /// <summary>Slash-separated names from the root, for messages.</summary>
    public string Path => parent is null ? name : parent.Path + "/" + name;

    // ---------- hierarchy ----------

    public int SiblingIndex
    {
        get
        {
            if (parent is not null) return parent.children.IndexOf(this);
            return scene?.IndexOfRoot(this) ?? 0;
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { scene?.MoveRoot(this, index); return; }
        var list = parent.children;
        int old = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (old == index) return;
        list.RemoveAt(old);
        list.Insert(index, this);
        Touch();
        parent.NotifyChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the node under <paramref name="newParent"/> (or to the active scene's roots), keeping its
    /// anchored position, or, with <paramref name="worldPositionStays"/>, its world position.</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = false)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(newParent, parent) && (newParent is not null || scene is not null)) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A node cannot become its own descendant: " + Path);
        Vector2 world = worldPositionStays ? WorldPosition : default;
        var oldParent = parent;
        if (oldParent is not null) { oldParent.children.Remove(this); }
        else scene?.RemoveRoot(this);
        parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else
        {
            var loop = EngineLoop.Current;
            (keepAcrossScenes && loop != null ? loop.Scenes.KeepScene : loop?.Scenes.ActiveScene)?.AddRoot(this);
        }
        Touch();
        if (worldPositionStays) WorldPosition = world;
        oldParent?.NotifyChildrenChanged();
        newParent?.NotifyChildrenChanged();
        RefreshActivation();
    }

    void NotifyChildrenChanged()
    {
        for (int i = 0; i < components.Count; i++)
        {
            try { components[i].OnTransformChildrenChanged(); }
            catch (Exception e) { Log.Error(e, "Error in OnTransformChildrenChanged of " + components[i].GetType().Name); }
        }
    }

    /// <summary>The direct child named <paramref name="childName"/>, or null.</summary>
    public Node? FindChild(string childName)
    {
        foreach (var c in children) if (!c.destroyed && c.name == childName) return c;
        return null;
    }

    /// <summary>The descendant at a slash-separated path of names relative to this node ("A/B/C"), or null.</summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            node = part == ".." ? node.Parent : node.FindChild(part);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>Depth-first search of this node and its descendants for a node of that name.</summary>
    public Node? FindDeep(string nodeName)
    {
        if (name == nodeName) return this;
        foreach (var c in children) { var f = c.FindDeep(nodeName); if (f is not null) return f; }
        return null;
    }

    /// <summary>An active node with exactly that name among the roots and descendants of the loaded scenes.</summary>
    public static Node? FindActive(string nodeName)
    {
        var loop = EngineLoop.Current;
        if (loop == null) return null;
        foreach (var root in loop.Scenes.AllRoots())
        {
            var found = FindActiveIn(root, nodeName);
            if (found is not null) return found;
        }
        return null;
    }

    static Node? FindActiveIn(Node n, string nodeName)
    {
        if (!n.activeInHierarchy || n.destroyed) return null;
        if (n.name == nodeName) return n;
        foreach (var c in n.children) { var f = FindActiveIn(c, nodeName); if (f is not null) return f; }
        return null;
    }

    /// <summary>Keeps the node (its root) alive across scene changes.</summary>
    public bool KeepAcrossScenes
    {
        get => Root.keepAcrossScenes;
        set
        {
            var root = Root;
            if (root.keepAcrossScenes == value) return;
            root.keepAcrossScenes = value;
            var loop = EngineLoop.Current;
            if (loop == null || root.scene is null) return;
            var target = value ? loop.Scenes.KeepScene : loop.Scenes.ActiveScene;
            if (target != root.scene) { root.scene.RemoveRoot(root); target.AddRoot(root); }
        }
    }

    public void DontDestroyOnLoad() => KeepAcrossScenes = true;

    // ---------- activity ----------

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        RefreshActivation();
        parent?.NotifyChildActiveChanged();
    }

    void NotifyChildActiveChanged()
    {
        for (int i = 0; i < components.Count; i++)
        {
            try { components[i].OnTransformChildActiveChanged(); }
            catch (Exception e) { Log.Error(e, "Error in OnTransformChildActiveChanged of " + components[i].GetType().Name); }
        }
    }

    bool ComputeActiveInHierarchy() =>
        activeSelf && !destroyed && (parent is not null ? parent.activeInHierarchy : scene is not null && scene.IsLoaded);

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs the hooks that follow from it.</summary>
    internal void RefreshActivation()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == activeInHierarchy && !now) return;
        activeInHierarchy = now;
        // A snapshot: hooks may add or remove components and children. Pooled, as activation walks whole subtrees.
        if (components.Count > 0)
        {
            int n = components.Count;
            var snapshot = ArrayPool<Component>.Shared.Rent(n);
            components.CopyTo(snapshot);
            try { for (int i = 0; i < n; i++) RefreshComponent(snapshot[i]); }
            finally { ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
        }
        if (children.Count > 0)
        {
            int n = children.Count;
            var snapshot = ArrayPool<Node>.Shared.Rent(n);
            children.CopyTo(snapshot);
            try { for (int i = 0; i < n; i++) snapshot[i].RefreshActivation(); }
            finally { ArrayPool<Node>.Shared.Return(snapshot, clearArray: true); }
        }
    }

    internal void RefreshComponent(Component c)
    {
        if (c.destroyed) return;
        var runner = EngineLoop.Current?.Components;
        try
        {
            if (activeInHierarchy && !c.awoken) c.InvokeAwake();
            bool shouldLive = activeInHierarchy && c.Enabled && !c.destroyed && !destroyed;
            if (shouldLive && !c.live) { c.InvokeEnable(); runner?.OnLive(c); }
            else if (!shouldLive && c.live) { runner?.OnNotLive(c); c.InvokeDisable(); }
        }
        catch (Exception e) { Log.Error(e, "Error in a lifecycle hook of " + c.GetType().Name + " on " + Path); }
    }

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete component type.", nameof(type));
        return AddComponent((Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException("Cannot create " + type.FullName)));
    }

    /// <summary>Attaches an already constructed component (used by template cloning).</summary>
    public Component AddComponent(Component component, bool runHooks = true)
    {
        ThrowIfDestroyed();
        if (component.NodeOrNull is not null) throw new InvalidOperationException("The component is attached already.");
        component.Attach(this);
        components.Add(component);
        if (runHooks) RefreshComponent(component);
        return component;
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var f = child.GetComponentInChildren<T>(includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---------- destruction ----------

    /// <summary>Destroys the node and its subtree at the end of the current frame (at once when no loop runs).</summary>
    public static void Destroy(Node? node)
    {
        if (node is null || node.destroyed || node.destroyRequested) return;
        node.destroyRequested = true;
        var loop = EngineLoop.Current;
        if (loop == null) node.DestroyNow();
        else loop.RequestDestroy(node);
    }

    /// <summary>Destroys the node and its subtree now. Prefer <see cref="Destroy"/> inside a frame.</summary>
    public static void DestroyImmediate(Node? node) => node?.DestroyNow();

    internal void DestroyNow()
    {
        if (destroyed) return;
        destroyRequested = true;
        // Children first, so a parent's OnDestroy still sees a consistent subtree of its own.
        foreach (var child in children.ToArray()) child.DestroyNow();
        foreach (var c in components.ToArray())
        {
            try { c.DestroyNow(); }
            catch (Exception e) { Log.Error(e, "Error in OnDestroy of " + c.GetType().Name + " on " + Path); }
        }
        destroyed = true;
        activeInHierarchy = false;
        if (parent is not null)
        {
            var p = parent;
            p.children.Remove(this);
            if (!p.destroyed) p.NotifyChildrenChanged();
        }
        else scene?.RemoveRoot(this);
        Touch();
    }

    void ThrowIfDestroyed()
    {
        if (destroyed) throw new InvalidOperationException("The node '" + name + "' has been destroyed.");
    }

    // ---------- liveness ----------

    public static bool operator ==(Node? a, Node? b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(Node? a, Node? b) => !(a == b);
    public static implicit operator bool(Node? n) => n is not null && !n.destroyed;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => "Node(" + Path + ")";

    static void Touch() => transformEpoch++;
    /// <summary>The canvas changed size: every cached rectangle is stale (the roots' parent rectangle is the canvas).</summary>
    internal static void CanvasChanged() => Touch();
    /// <summary>Tells this node's components and its whole subtree's that their rectangles may have changed.</summary>
    internal void TellDimensionsChangedDeep()
    {
        DimensionsChanged();
        for (int i = 0; i < children.Count; i++) children[i].TellDimensionsChangedDeep();
    }
    /// <summary>Changes whenever any transform or hierarchy changes; lets consumers skip unchanged frames.</summary>
    public static long TransformEpoch => transformEpoch;
}
