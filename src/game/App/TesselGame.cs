using Engine;

namespace Tessel;

/// <summary>
/// The one boot entry of the game, shared by the desktop executable, the scenario runner and the tests:
/// defines the scene "Main" (a root node carrying <see cref="AppLoader"/>) and loads it. The root starts in
/// the next frame, when the loader component starts.
/// </summary>
public static class TesselGame
{
    public const string LoaderNodeName = "AppLoader";

    /// <summary>Defines the game's scenes on <paramref name="loop"/>.</summary>
    public static void DefineScenes(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.Scenes.Define(SceneConst.MainSceneName, scene => new Node(LoaderNodeName).AddComponent<AppLoader>());
    }

    /// <summary>Defines the scenes and loads "Main".</summary>
    public static void Start(EngineLoop loop)
    {
        DefineScenes(loop);
        loop.Scenes.LoadScene(SceneConst.MainSceneName);
    }
}
