/*
 * Checks how SceneMgr switches between registered scenes and calls the strategy object of each.
 * The strategies and the engine's scene loaders write to one shared journal, so a single list
 * shows the order of closing, loading and opening. The constructor defines and loads the scenes in
 * the engine before it registers them with SceneMgr.
 */
using Engine;
using Engine.Testing;
using Varn;

namespace Framework.Tests.UI;

public sealed class SceneMgrTests : IDisposable
{
    sealed class Strategy : BaseScene
    {
        readonly string name;
        readonly List<string> journal;
        public Strategy(string name, List<string> journal) { this.name = name; this.journal = journal; }
        /// <summary>
        /// Notes the scene that is active at the time of the call, giving entries such as
        /// "Other.Open(p,2) in Other".
        /// </summary>
        public override void OnOpen(object[] p) => journal.Add(name + ".Open(" + string.Join(",", p) + ") in " + EngineLoop.Current!.Scenes.ActiveSceneName);
        public override void OnClose() => journal.Add(name + ".Close in " + EngineLoop.Current!.Scenes.ActiveSceneName);
    }

    readonly HeadlessHost host = HeadlessHost.Start();
    readonly List<string> journal = new();
    readonly SceneInfo main, other;

    public SceneMgrTests()
    {
        host.Loop.Scenes.Define("Main", _ => journal.Add("load Main"));
        host.Loop.Scenes.Define("Other", _ => journal.Add("load Other"));
        // Main is made the active scene before SceneMgr is used, and the journal is cleared so
        // that this load does not appear in the tests' expected entries.
        host.Loop.Scenes.LoadScene("Main");
        journal.Clear();
        main = new SceneInfo("Main", new Strategy("Main", journal));
        other = new SceneInfo("Other", new Strategy("Other", journal));
        SceneMgr.S.Register(main);
        SceneMgr.S.Register(other);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Init_opens_the_active_scenes_strategy_once_and_opening_it_again_does_nothing()
    {
        SceneMgr.S.Init();
        // The argument 1 appears nowhere in the journal, so opening the current scene again
        // neither reopens it nor passes new parameters.
        SceneMgr.S.Open(main, 1);
        host.RunFrames(3);

        Assert.Equal(new[] { "Main.Open() in Main" }, journal);
        Assert.Throws<ArgumentException>(() => SceneMgr.S.Register(main));
    }

    [Fact]
    public void A_switch_closes_the_old_scene_first_and_opens_the_new_one_after_a_later_frames_load()
    {
        // Init is not called here, yet Main is closed, so SceneMgr already treats the active scene
        // as the current one.
        SceneMgr.S.Open(other, "p", 2);
        Assert.Equal(new[] { "Main.Close in Main" }, journal);  // at once, before the load

        host.Tick();
        Assert.Equal(new[] { "Main.Close in Main", "load Other", "Other.Open(p,2) in Other" }, journal);
    }

    [Fact]
    public void Unloading_needs_no_preload_entry_and_a_failed_switch_is_logged()
    {
        SceneMgr.S.UnloadScene(main);
        host.Tick();
        Assert.DoesNotContain(host.Loop.Scenes.LoadedScenes, s => s.Name == "Main");

        // This scene is registered with SceneMgr but never defined in the engine, so registration
        // succeeds and only the load fails.
        var missing = new SceneInfo("Missing", new Strategy("Missing", journal));
        SceneMgr.S.Register(missing);
        SceneMgr.S.Open(missing);
        host.Tick();
        // The failure surfaces in the log instead of as an exception from Open or Tick, and the
        // strategy must not be opened for a scene that did not load.
        Assert.DoesNotContain(journal, l => l.StartsWith("Missing.Open"));
        Assert.Contains(host.LogSink.Errors, e => e.Contains("switching to scene Missing"));
    }
}
