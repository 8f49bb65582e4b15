namespace Engine;

/// <summary>A loaded scene: a name and its root nodes in order.</summary>
public sealed class Scene
{
    readonly List<Node> roots = new();
    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<Node> RootNodes => roots;

    internal void AddRoot(Node n)
    {
        n.scene = this;
        roots.Add(n);
        n.RefreshActivation();
    }

    internal void RemoveRoot(Node n)
    {
        roots.Remove(n);
        if (n.scene == this) n.scene = null;
    }

    internal int IndexOfRoot(Node n) => roots.IndexOf(n);

    internal void MoveRoot(Node n, int index)
    {
        int old = roots.IndexOf(n);
        if (old < 0) return;
        roots.RemoveAt(old);
        roots.Insert(Math.Clamp(index, 0, roots.Count), n);
    }

    public override string ToString() => "Scene(" + Name + ")";
}

/// <summary>
/// Scenes by name. The game defines each scene as a function that builds its root nodes; loading a scene
/// replaces the loaded ones (every root without the keep mark is destroyed) and makes it active. Nodes kept
/// across scene changes live in <see cref="KeepScene"/>, which is always loaded.
/// </summary>
public sealed class SceneManager
{
    readonly EngineLoop loop;
    readonly Dictionary<string, Action<Scene>> definitions = new();
    readonly List<Scene> loaded = new();

    internal SceneManager(EngineLoop loop)
    {
        this.loop = loop;
        KeepScene = new Scene("KeepAcrossScenes") { IsLoaded = true };
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene.Name;
    public Scene KeepScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Declares a scene: <paramref name="build"/> creates its root nodes when it loads.</summary>
    public void Define(string name, Action<Scene> build) => definitions[name] = build;
    public bool IsDefined(string name) => definitions.ContainsKey(name);

    /// <summary>Loads a scene now, replacing the loaded ones.</summary>
    public Scene LoadScene(string name)
    {
        if (!definitions.TryGetValue(name, out var build))
            throw new InvalidOperationException("Scene '" + name + "' is not defined; defined scenes: " + string.Join(", ", definitions.Keys));
        foreach (var s in loaded.ToArray()) Unload(s);
        var scene = new Scene(name) { IsLoaded = true };
        loaded.Add(scene);
        ActiveScene = scene;
        build(scene);
        return scene;
    }

    /// <summary>Loads a scene in the next frame; the task completes once it is active.</summary>
    public async Task<Scene> LoadSceneAsync(string name)
    {
        if (!definitions.ContainsKey(name))
            throw new InvalidOperationException("Scene '" + name + "' is not defined; defined scenes: " + string.Join(", ", definitions.Keys));
        await loop.WaitNextFrame();
        return LoadScene(name);
    }

    /// <summary>Unloads a loaded scene by name in the next frame, destroying its roots.</summary>
    public async Task UnloadSceneAsync(string name)
    {
        var scene = loaded.Find(s => s.Name == name)
            ?? throw new InvalidOperationException("Scene '" + name + "' is not loaded.");
        await loop.WaitNextFrame();
        Unload(scene);
        if (ActiveScene == scene)
        {
            if (loaded.Count == 0) loaded.Add(new Scene("Untitled") { IsLoaded = true });
            ActiveScene = loaded[^1];
        }
    }

    void Unload(Scene scene)
    {
        foreach (var root in scene.RootNodes.ToArray())
        {
            if (root.KeepAcrossScenes) { scene.RemoveRoot(root); KeepScene.AddRoot(root); continue; }
            root.DestroyNow();
        }
        scene.IsLoaded = false;
        loaded.Remove(scene);
    }

    /// <summary>Every root of the loaded scenes in drawing order: scenes in load order, then the kept nodes.</summary>
    public IEnumerable<Node> AllRoots()
    {
        foreach (var s in loaded)
            for (int i = 0; i < s.RootNodes.Count; i++) yield return s.RootNodes[i];
        for (int i = 0; i < KeepScene.RootNodes.Count; i++) yield return KeepScene.RootNodes[i];
    }

    /// <summary>Fills <paramref name="into"/> with the roots in drawing order without allocating.</summary>
    public void GetAllRoots(List<Node> into)
    {
        into.Clear();
        foreach (var s in loaded) for (int i = 0; i < s.RootNodes.Count; i++) into.Add(s.RootNodes[i]);
        for (int i = 0; i < KeepScene.RootNodes.Count; i++) into.Add(KeepScene.RootNodes[i]);
    }

    /// <summary>The canvas changed width: every layout of the loaded scenes is told its rectangle changed.</summary>
    internal void TellCanvasResized()
    {
        foreach (var root in AllRoots().ToArray()) root.TellDimensionsChangedDeep();
    }

    internal List<Component> LiveComponents()
    {
        var list = new List<Component>();
        foreach (var root in AllRoots().ToArray()) Collect(root, list);
        return list;
    }

    static void Collect(Node n, List<Component> list)
    {
        if (!n.ActiveInHierarchy) return;
        foreach (var c in n.Components) if (c.IsActiveAndEnabled) list.Add(c);
        foreach (var child in n.Children) Collect(child, list);
    }

    internal void DestroyAll()
    {
        foreach (var s in loaded.ToArray())
            foreach (var r in s.RootNodes.ToArray()) r.DestroyNow();
        foreach (var r in KeepScene.RootNodes.ToArray()) r.DestroyNow();
    }
}
