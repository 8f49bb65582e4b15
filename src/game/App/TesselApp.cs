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
        // The level table is read and checked beside the systems, the font and the templates (it takes the longest
        // of the boot's steps on a large table); the check below takes the result.
        LevelTableCheck.ReadAhead();
        RegisterSystem(new GameSystem());
        RegisterSystem(new SignSystem());
        RegisterSystem(new SkinSystem());
        RegisterSystem(new SettingsSystem());
        RegisterSystem(new ReviewSystem());
        RegisterSystem(new StatsSystem());
    }

    /// <summary>How long after the start what the home screen does not need is read: past the first frames shown.</summary>
    public const double AfterStartDelay = 0.5;

    // Each step after the start in a frame of its own.
    const double OneFrame = 1 / 60.0;

    /// <summary>What the start reads after the first frames (<see cref="ReadAfterStart"/>); null before the start.</summary>
    public Task? AfterStart { get; private set; }

    /// <summary>Reads a moment after the start what the first screens would otherwise pay for when first opened,
    /// and what grows with the table: the grade pictures' bundle, then the notebook's lines, a slice a frame, which
    /// idioms the player has learned so far and, in a frame of its own, what the memory says of them (the first
    /// reading also maps every row's id to its place in the table).</summary>
    async Task ReadAfterStart()
    {
        await Engine.Wait.Seconds(AfterStartDelay);
        SessionItem.OpenPictures();
        await Engine.Wait.Seconds(OneFrame);
        await Notebook.Prepare(LevelConfig);
        Notebook.Shared.Rebuild(GameAccess.Model, LevelConfig);
        await Engine.Wait.Seconds(OneFrame);
        Notebook.Shared.ReadMemory(ReviewAccess.Model.Memory, ReviewModel.Today);
    }

    protected override void OnRegisterScene()
    {
        Engine.StartupTrace.Mark("systems ready");
        // The font and every screen's template are read now, on the boot's thread: a damaged one refuses the start
        // naming its file, instead of failing when that screen is first needed (a level solved and never credited).
        // First, while the level table is still being read.
        _ = Engine.Text.FontLibrary.Default;
        Engine.StartupTrace.Mark("font");
        // The interface's language before the first screen sets a text.
        SettingsAccess.Model.ApplyLanguage();
        UIMgr.S.LoadAllTemplates();
        FloatAnim.LoadMessageTemplate();
        Engine.StartupTrace.Mark("templates");
        // Before any screen reads the table: grades the screens cannot play are left out, with a logged error.
        LevelTableCheck.Run();
        Engine.StartupTrace.Mark("level table checked");
        // The index over the checked table is built once, here while the game starts, not by the first list opened:
        // the saved progress is fitted to the table through it.
        _ = GameModel.Index;
        GameAccess.Model.FitProgressToTable();
        Engine.StartupTrace.Mark("level index");
        // The home screen's badge counts due reviews: the memory is read against the checked table first.
        ReviewAccess.Model.Prepare(GameAccess.Model, LevelConfig, ReviewModel.Today);
        StatsAccess.Model.Prepare(ReviewModel.Today);
        Engine.StartupTrace.Mark("idiom memory");
        SceneMgr.S.Register(SceneConst.MainSceneInfo);
        SceneMgr.S.Init();
        Engine.StartupTrace.Mark("home screen");
        // Without the home screen there is nothing to play; the UI manager has logged why it did not open.
        if (UIMgr.S.GetView<BaseView>(ViewConst.MainView) is null)
            throw new InvalidOperationException("the home screen " + ViewConst.MainView + " did not open");
        AudioMgr.S.PreLoadAudio(AudioConst.Effects);
        SettingsAccess.Model.ApplyAll();
        AfterStart = ReadAfterStart();
        MainThreadStart.Observe(AfterStart, "reading what the home screen does not need");
        ViewKeys.Install();
        Engine.StartupTrace.Mark("audio, settings, keys");
    }
}
