using Datacfg;
using Varn;

namespace Tessel;

/// <summary>The game's application root: builds the tree of systems, models and data, then opens the main scene.</summary>
public sealed class TesselApp : Architecture<TesselApp>
{
    public const string LevelConfigName = "cfg_level";

    TesselApp() { }

    /// <summary>The level table; the configuration manager decodes it once and returns the same object afterwards.</summary>
    public levelConfig LevelConfig => GameConfigMgr.S.GetConfig<levelConfig>(LevelConfigName)
        ?? throw new InvalidOperationException(LevelConfigName + " is not a levelConfig table");

    protected override void OnRegisterSystems()
    {
        RegisterSystem(new GameSystem());
        RegisterSystem(new SignSystem());
        RegisterSystem(new SkinSystem());
        // Further systems register here, one line each, after GameSystem.
    }

    protected override void OnRegisterScene()
    {
        SceneMgr.S.Register(SceneConst.MainSceneInfo);
        SceneMgr.S.Init();
        AudioMgr.S.PreLoadAudio(new[] { "audio/Button", "audio/Victory", "audio/Success", "audio/Click" });
    }
}
