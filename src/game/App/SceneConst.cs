using Varn;

namespace Tessel;

/// <summary>The game's one scene and its strategy.</summary>
public static class SceneConst
{
    public const string MainSceneName = "Main";

    public static readonly SceneInfo MainSceneInfo = new(MainSceneName, new MainScene());
}
