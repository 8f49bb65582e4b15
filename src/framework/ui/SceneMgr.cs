using Engine;

namespace Varn;

/// <summary>The strategy of one engine scene: told when the scene becomes current and before it is replaced.
/// Each strategy is created by its owner directly.</summary>
public abstract class BaseScene : Singleton<BaseScene>
{
    public abstract void OnOpen(object[] p);
    public abstract void OnClose();
}

/// <summary>An engine scene by name with its strategy.</summary>
public class SceneInfo
{
    public string SceneName;
    public BaseScene SceneStrategy;

    public SceneInfo(string sceneName, BaseScene sceneStrategy)
    {
        SceneName = sceneName;
        SceneStrategy = sceneStrategy;
    }
}

/// <summary>
/// The registry of the application's scenes and their strategies. The current scene is always the engine's
/// active scene. Switching and unloading run asynchronously on the main thread; <see cref="Open"/> and
/// <see cref="UnloadScene"/> return at once.
/// </summary>
public sealed class SceneMgr : Singleton<SceneMgr>
{
    const string mScenePath = "";
    readonly Dictionary<string, Task> mPreloadSceneDict = new();
    readonly Dictionary<string, SceneInfo> mSceneInfoDict = new();

    SceneMgr() { }

    static SceneManager Scenes => EngineLoop.Require().Scenes;

    /// <exception cref="ArgumentException">A scene of that name is registered already.</exception>
    public void Register(SceneInfo info)
    {
        if (!mSceneInfoDict.TryAdd(info.SceneName, info))
            throw new ArgumentException("Scene \"" + info.SceneName + "\" is registered already.", nameof(info));
    }

    internal SceneInfo? GetSceneInfoByName(string sceneName) =>
        mSceneInfoDict.TryGetValue(sceneName, out var info) ? info : null;

    /// <summary>Opens the strategy of the scene that is active now, if it is registered.</summary>
    public void Init()
    {
        var info = GetSceneInfoByName(Scenes.ActiveSceneName);
        info?.SceneStrategy.OnOpen(Array.Empty<object>());
    }

    /// <summary>Starts switching to <paramref name="info"/>'s scene; its strategy opens with <paramref name="p"/>
    /// once the load has completed.</summary>
    public void Open(SceneInfo info, params object[] p) =>
        MainThreadStart.Run(() => SwitchAsync(info, p ?? Array.Empty<object>()), "switching to scene " + info.SceneName);

    /// <summary>Starts unloading <paramref name="info"/>'s scene; no strategy is told.</summary>
    public void UnloadScene(SceneInfo info) => MainThreadStart.Run(() => UnloadAsync(info), "unloading scene " + info.SceneName);

    async Task SwitchAsync(SceneInfo info, object[] p)
    {
        var active = Scenes.ActiveSceneName;
        if (active == info.SceneName) return;
        GetSceneInfoByName(active)?.SceneStrategy.OnClose();
        await Scenes.LoadSceneAsync(info.SceneName ?? "");
        info.SceneStrategy.OnOpen(p);
    }

    async Task UnloadAsync(SceneInfo info)
    {
        mPreloadSceneDict.Remove(info.SceneName);
        await Scenes.UnloadSceneAsync(info.SceneName);
    }
}
