/*
 * Checks the life cycle of an Architecture by running a small tree of systems, models and data and
 * comparing the order of recorded steps. Nodes write to the static Tree.Trace through their
 * TraceStrategy, their registration methods or TraceData.Step, while the other Tree members let a
 * test veto, delay or fail a step by its entry name. OnStart runs Init, which registers the
 * children, then Ready, which loads CoinData from the store, then the scene hook. The tree's
 * switches, the singletons and the current store are static, so the test class resets them before
 * and after each test. Switches that affect start-up must be set before OnStart.
 */
using Varn;
using Varn.Utility;

namespace Framework.Tests.Core;

/// <summary>
/// A small application tree: root → SysA (ModelA: DataA1, DataA2), SysB (ModelB: DataB).
/// Every node records its hooks and steps in <see cref="Tree.Trace"/>.
/// </summary>
static class Tree
{
    /// <summary>
    /// Tests compare this list as a sequence, so the position of an entry matters as much as its
    /// presence. They often clear it after OnStart to look at a later step alone.
    /// </summary>
    public static readonly List<string> Trace = new();
    /// <summary>Hooks (e.g. "ModelA.OnBeforeReady") whose answer is false.</summary>
    public static readonly HashSet<string> Vetoes = new();
    /// <summary>Data steps (e.g. "DataA1.Ready") that wait for the task here before finishing.</summary>
    public static readonly Dictionary<string, Task> Waits = new();
    /// <summary>Hooks or steps that throw.</summary>
    public static readonly HashSet<string> Failures = new();
    /// <summary>Registers a second ModelA in SysA under the same type.</summary>
    public static bool DuplicateModelA;

    public static void Clear()
    {
        Trace.Clear(); Vetoes.Clear(); Waits.Clear(); Failures.Clear(); DuplicateModelA = false;
    }

    /// <summary>
    /// The entry is added before the throw, so a failing step still shows in the trace as the last
    /// thing that node did.
    /// </summary>
    public static void Record(string entry)
    {
        Trace.Add(entry);
        if (Failures.Contains(entry)) throw new InvalidOperationException(entry + " failed");
    }
}

sealed class TraceStrategy : ILifeCycleStrategy
{
    readonly string node;
    public TraceStrategy(string node) => this.node = node;

    /// <summary>
    /// Records first and answers second, so a vetoed hook still appears in the trace. The method
    /// isn't async: a configured failure is thrown straight at the caller instead of coming back as
    /// a faulted task.
    /// </summary>
    Task<bool> Hook(string name)
    {
        var entry = node + "." + name;
        Tree.Record(entry);
        return Task.FromResult(!Tree.Vetoes.Contains(entry));
    }

    /// <summary>
    /// The names from nameof must match the "OnBefore" and "OnAfter" strings that StepTrace and
    /// InitTrace spell out, and the keys that tests put into Vetoes.
    /// </summary>
    public Task<bool> OnBeforeInit() => Hook(nameof(OnBeforeInit));
    public Task<bool> OnAfterInit() => Hook(nameof(OnAfterInit));
    public Task<bool> OnBeforeReady() => Hook(nameof(OnBeforeReady));
    public Task<bool> OnAfterReady() => Hook(nameof(OnAfterReady));
    public Task<bool> OnBeforeSave() => Hook(nameof(OnBeforeSave));
    public Task<bool> OnAfterSave() => Hook(nameof(OnAfterSave));
    public Task<bool> OnBeforeReset() => Hook(nameof(OnBeforeReset));
    public Task<bool> OnAfterReset() => Hook(nameof(OnAfterReset));
    public Task<bool> OnBeforeClear() => Hook(nameof(OnBeforeClear));
    public Task<bool> OnAfterClear() => Hook(nameof(OnAfterClear));
}

sealed class TestApp : Architecture<TestApp>
{
    /// <summary>
    /// Stays null until the scene hook runs; it keeps what the data held at that moment, for a test
    /// to check afterwards.
    /// </summary>
    public string? DataA1ValueAtScene;
    /// <summary>
    /// The constructor is private, so tests reach the application through TestApp.S. The strategy
    /// is set here because the hooks around Init already need it.
    /// </summary>
    TestApp() => SetLifeCycleStrategy(new TraceStrategy("App"));

    protected override void OnRegisterSystems()
    {
        Tree.Record("App.OnRegisterSystems");
        RegisterSystem(new SysA());
        RegisterSystem(new SysB());
    }

    protected override void OnRegisterScene()
    {
        Tree.Record("App.OnRegisterScene");
        // A missing system, model or data object gives null here instead of an exception.
        DataA1ValueAtScene = GetSystem<SysA>()?.GetModel<ModelA>()?.A1?.m_CoinNum.ToString();
    }
}

sealed class SysA : BaseSystem
{
    public SysA() => SetLifeCycleStrategy(new TraceStrategy("SysA"));
    protected override void OnRegisterModel()
    {
        Tree.Record("SysA.OnRegisterModel");
        RegisterModel(new ModelA("ModelA"));
        // The second model has the same type but another name, so the trace can tell the two apart
        // while a lookup by type can return only one.
        if (Tree.DuplicateModelA) RegisterModel(new ModelA("ModelA2"));
    }
}

sealed class SysB : BaseSystem
{
    public SysB() => SetLifeCycleStrategy(new TraceStrategy("SysB"));
    protected override void OnRegisterModel()
    {
        Tree.Record("SysB.OnRegisterModel");
        RegisterModel(new ModelB());
    }
}

sealed class ModelA : BaseModel
{
    public readonly string Name;
    /// <summary>
    /// The name is also the strategy's prefix, so hooks of a duplicate are recorded as
    /// "ModelA2.OnBeforeInit" and so on.
    /// </summary>
    public ModelA(string name) { Name = name; SetLifeCycleStrategy(new TraceStrategy(name)); }
    public CoinData? A1 => GetData<CoinData>();
    protected override void OnRegisterData()
    {
        Tree.Record(Name + ".OnRegisterData");
        // "ModelA" owns DataA1 and DataA2, as InitTrace expects. A duplicate named "ModelA2" gets
        // a single data object, "ModelA2.Data".
        RegisterData(new CoinData(Name == "ModelA" ? "DataA1" : Name + ".Data"));
        if (Name == "ModelA") RegisterData(new TraceData("DataA2"));
    }
    protected override void OnRegisterView() => Tree.Record(Name + ".OnRegisterView");
}

sealed class ModelB : BaseModel
{
    public ModelB() => SetLifeCycleStrategy(new TraceStrategy("ModelB"));
    protected override void OnRegisterData()
    {
        Tree.Record("ModelB.OnRegisterData");
        RegisterData(new TraceData("DataB"));
    }
    protected override void OnRegisterView() => Tree.Record("ModelB.OnRegisterView");
}

class TraceData : BaseData
{
    readonly string name;
    public TraceData(string name) => this.name = name;

    /// <summary>
    /// Records before waiting, so a delayed step is already in the trace while its task is pending.
    /// Without an entry in Waits it completes synchronously. Because the method is async, a failure
    /// thrown by Record ends up in the returned task.
    /// </summary>
    async Task Step(string step)
    {
        var entry = name + "." + step;
        Tree.Record(entry);
        if (Tree.Waits.TryGetValue(entry, out var wait)) await wait;
    }

    public override async Task Init() { await base.Init(); await Step("Init"); }
    public override async Task Ready() { await base.Ready(); await Step("Ready"); }
    public override async Task Save() { await base.Save(); await Step("Save"); }
    public override Task Reset() => Step("Reset");
    public override Task Clear() => Step("Clear");
}

/// <summary>The persisted-data pattern: fields keyed by their own names.</summary>
sealed class CoinData : TraceData
{
    /// <summary>
    /// The field names double as store keys through nameof, and tests use the same names as
    /// literals. Renaming a field therefore changes the key its value is saved and loaded under.
    /// </summary>
    public int m_CoinNum;
    public bool m_Sound;
    public List<int> m_LevelInfo = new();
    public Dictionary<uint, uint> m_Unlocked = new();
    public long m_SignTime;

    public CoinData(string name) : base(name) { }

    /// <summary>
    /// Sets the defaults that Ready falls back on. The collections are created anew, so running
    /// Init again doesn't keep old contents.
    /// </summary>
    public override async Task Init()
    {
        await base.Init();
        m_CoinNum = 100;
        m_Sound = true;
        m_LevelInfo = new List<int> { 1 };
        m_Unlocked = new Dictionary<uint, uint>();
        m_SignTime = 0;
    }

    /// <summary>
    /// Passes the current value of each field as the fallback, so Init must have run first. With
    /// only m_CoinNum = 42 stored, the coins become 42 and m_Sound keeps its default of true. The
    /// base call is awaited first, so a delay set in Waits also holds back the loading.
    /// </summary>
    public override async Task Ready()
    {
        await base.Ready();
        m_CoinNum = Store.LoadInt(nameof(m_CoinNum), m_CoinNum);
        m_Sound = Store.LoadBool(nameof(m_Sound), m_Sound);
        m_LevelInfo = Store.LoadIntList(nameof(m_LevelInfo), m_LevelInfo);
        m_Unlocked = Store.LoadUIntMap(nameof(m_Unlocked), m_Unlocked);
        m_SignTime = Store.LoadLong(nameof(m_SignTime), m_SignTime);
    }

    public override async Task Save()
    {
        await base.Save();
        Store.Save(nameof(m_CoinNum), m_CoinNum);
        Store.Save(nameof(m_Sound), m_Sound);
        Store.Save(nameof(m_LevelInfo), m_LevelInfo);
        Store.Save(nameof(m_Unlocked), m_Unlocked);
        Store.Save(nameof(m_SignTime), m_SignTime);
    }
}

public sealed class ArchitectureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so no saved value carries over from one
    /// test to the next.
    /// </summary>
    readonly MemoryPersistentStore store = new();

    /// <summary>
    /// Dropping the singletons makes TestApp.S start as a fresh, unstarted tree. The store has to
    /// be in place before OnStart, since Ready reads from it.
    /// </summary>
    public ArchitectureTests()
    {
        SingletonRegistry.ResetAll();
        Tree.Clear();
        PersistentStore.Current = store;
    }

    public void Dispose()
    {
        SingletonRegistry.ResetAll();
        Tree.Clear();
        PersistentStore.Current = null;
    }

    /// <summary>
    /// A node registers its children before its own OnBeforeInit, and its OnAfterInit follows once
    /// the children are through. SysA's whole branch comes before SysB registers its model.
    /// </summary>
    static readonly string[] InitTrace =
    {
        "App.OnRegisterSystems", "App.OnBeforeInit",
        "SysA.OnRegisterModel", "SysA.OnBeforeInit",
        "ModelA.OnRegisterData", "ModelA.OnRegisterView", "ModelA.OnBeforeInit",
        "DataA1.Init", "DataA2.Init", "ModelA.OnAfterInit",
        "SysA.OnAfterInit",
        "SysB.OnRegisterModel", "SysB.OnBeforeInit",
        "ModelB.OnRegisterData", "ModelB.OnRegisterView", "ModelB.OnBeforeInit",
        "DataB.Init", "ModelB.OnAfterInit",
        "SysB.OnAfterInit",
        "App.OnAfterInit",
    };

    /// <summary>The trace of a step without registration, run over the whole tree.</summary>
    static string[] StepTrace(string step) => new[]
    {
        $"App.OnBefore{step}",
        $"SysA.OnBefore{step}", $"ModelA.OnBefore{step}", $"DataA1.{step}", $"DataA2.{step}", $"ModelA.OnAfter{step}", $"SysA.OnAfter{step}",
        $"SysB.OnBefore{step}", $"ModelB.OnBefore{step}", $"DataB.{step}", $"ModelB.OnAfter{step}", $"SysB.OnAfter{step}",
        $"App.OnAfter{step}",
    };

    /// <summary>
    /// No step is delayed here, so the whole start runs inside the call and the returned task is
    /// already complete.
    /// </summary>
    [Fact]
    public void OnStart_runs_Init_then_Ready_depth_first_then_the_scene_hook_synchronously()
    {
        var task = TestApp.S.OnStart();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(TestApp.S.IsStarted);
        Assert.Equal(InitTrace.Concat(StepTrace("Ready")).Append("App.OnRegisterScene"), Tree.Trace);
    }

    [Theory]
    [InlineData("Save")]
    [InlineData("Reset")]
    [InlineData("Clear")]
    public void Save_Reset_and_Clear_run_their_own_hooks_over_the_whole_tree(string step)
    {
        // The children exist only after Init has registered them, so the tree is started first and
        // that part of the trace is dropped.
        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);
        Tree.Trace.Clear();

        var task = step switch { "Save" => TestApp.S.Save(), "Reset" => TestApp.S.Reset(), _ => TestApp.S.Clear() };

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(StepTrace(step), Tree.Trace);
    }

    [Fact]
    public void Vetoing_before_hook_at_the_root_skips_the_subtree_but_OnStart_goes_on()
    {
        Tree.Vetoes.Add("App.OnBeforeReady");

        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);

        // The vetoed hook is recorded, but nothing below it and no App.OnAfterReady follows. The
        // scene hook still runs and the application counts as started.
        Assert.Equal(InitTrace.Append("App.OnBeforeReady").Append("App.OnRegisterScene"), Tree.Trace);
        Assert.True(TestApp.S.IsStarted);
    }

    [Fact]
    public void Vetoing_before_hook_of_a_model_skips_only_its_data()
    {
        Tree.Vetoes.Add("ModelA.OnBeforeSave");
        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);
        Tree.Trace.Clear();

        Assert.True(TestApp.S.Save().IsCompletedSuccessfully);

        // A veto removes the model's data steps and its own after hook, three of the 13 entries.
        // SysA.OnAfterSave and the whole SysB branch still run.
        var expected = StepTrace("Save").Where(e => e is not ("DataA1.Save" or "DataA2.Save" or "ModelA.OnAfterSave"));
        Assert.Equal(expected, Tree.Trace);
        // DataA1.Save never ran, so its key was not written.
        Assert.False(store.Contains("m_CoinNum"));
    }

    [Fact]
    public void Second_OnStart_does_nothing()
    {
        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);
        Tree.Trace.Clear();

        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);
        Assert.Empty(Tree.Trace);
    }

    [Fact]
    public void After_hooks_wait_for_children_that_complete_later()
    {
        // Created without asynchronous continuations, so SetResult can run the rest of the start
        // inline and the assertions right after it see the finished state.
        var pending = new TaskCompletionSource();
        Tree.Waits["DataA1.Ready"] = pending.Task;

        var task = TestApp.S.OnStart();

        // DataA1 is still loading: its siblings and the other system already ran, nothing after ModelA did.
        Assert.False(task.IsCompleted);
        Assert.DoesNotContain("ModelA.OnAfterReady", Tree.Trace);
        Assert.Contains("DataA2.Ready", Tree.Trace);
        Assert.Contains("ModelB.OnAfterReady", Tree.Trace);
        Assert.False(TestApp.S.IsStarted);

        pending.SetResult();

        Assert.True(task.IsCompletedSuccessfully);
        // Compares the whole tail of the trace from this entry on, which also proves that nothing
        // else ran after the release.
        Assert.Equal(new[] { "ModelA.OnAfterReady", "SysA.OnAfterReady", "App.OnAfterReady", "App.OnRegisterScene" },
            Tree.Trace.Skip(Tree.Trace.IndexOf("ModelA.OnAfterReady")));
    }

    [Fact]
    public void Lookups_are_scoped_to_the_registering_node()
    {
        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);
        var app = TestApp.S;
        Assert.NotNull(app.GetSystem<SysA>()!.GetModel<ModelA>());
        // SysA's model isn't visible from SysB, although both systems belong to the same
        // application.
        Assert.Null(app.GetSystem<SysB>()!.GetModel<ModelA>());
        Assert.NotNull(app.GetSystem<SysB>()!.GetModel<ModelB>());
    }

    [Fact]
    public void Second_child_under_the_same_type_receives_steps_and_wins_the_lookup()
    {
        // SysA reads this flag while registering its models, so it must be set before the start.
        Tree.DuplicateModelA = true;
        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);

        Assert.Contains("ModelA.OnAfterReady", Tree.Trace);
        Assert.Contains("ModelA2.OnAfterReady", Tree.Trace);
        Assert.Equal("ModelA2", TestApp.S.GetSystem<SysA>()!.GetModel<ModelA>()!.Name);
    }

    [Fact]
    public void Running_Init_again_rebuilds_the_children()
    {
        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);
        var before = TestApp.S.GetSystem<SysA>();

        // Calling Init through the interface gets past the check that makes a second OnStart do
        // nothing.
        Assert.True(((ILifeCycle)TestApp.S).Init().IsCompletedSuccessfully);

        Assert.NotSame(before, TestApp.S.GetSystem<SysA>());
        Tree.Trace.Clear();
        Assert.True(TestApp.S.Save().IsCompletedSuccessfully);
        Assert.Equal(StepTrace("Save"), Tree.Trace); // the old systems are not in the list any more
    }

    [Fact]
    public void Persisted_fields_load_before_the_scene_hook_and_absent_keys_keep_defaults()
    {
        // Stored before the start because Ready does the loading. At the scene hook the value must
        // be 42, not the default of 100 set by Init.
        store.Save("m_CoinNum", 42);
        store.Save("m_LevelInfo", new List<int> { 3, 1 });

        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);

        Assert.Equal("42", TestApp.S.DataA1ValueAtScene);
        var data = TestApp.S.GetSystem<SysA>()!.GetModel<ModelA>()!.A1!;
        Assert.Equal(new List<int> { 3, 1 }, data.m_LevelInfo);
        Assert.True(data.m_Sound);         // absent: Init default
        Assert.Equal(0L, data.m_SignTime); // absent: Init default
    }

    [Fact]
    public void Save_writes_every_field_under_its_name_and_a_new_tree_reads_them_back()
    {
        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);
        var data = TestApp.S.GetSystem<SysA>()!.GetModel<ModelA>()!.A1!;
        data.m_CoinNum = 7;
        data.m_Sound = false;
        data.m_Unlocked[2] = 5;
        data.m_SignTime = 1_700_000_000L;
        Assert.True(TestApp.S.Save().IsCompletedSuccessfully);

        // Sorted, so the check doesn't depend on the order in which the store returns its keys.
        Assert.Equal(new[] { "m_CoinNum", "m_LevelInfo", "m_SignTime", "m_Sound", "m_Unlocked" }, store.Keys.Order());

        // Drops the application but not the store, so the next TestApp.S is a new tree that can
        // get these values only by loading them.
        SingletonRegistry.ResetAll();
        Assert.True(TestApp.S.OnStart().IsCompletedSuccessfully);
        var reloaded = TestApp.S.GetSystem<SysA>()!.GetModel<ModelA>()!.A1!;
        Assert.NotSame(data, reloaded);
        Assert.Equal((7, false, 1_700_000_000L), (reloaded.m_CoinNum, reloaded.m_Sound, reloaded.m_SignTime));
        Assert.Equal(new Dictionary<uint, uint> { [2] = 5 }, reloaded.m_Unlocked);
    }

    /// <summary>
    /// The three cases fail in different places: in a registration method, in a hook that throws
    /// directly and in a data step whose task faults. In each, the error must arrive through
    /// OnStart's task and not escape from the call itself.
    /// </summary>
    [Theory]
    [InlineData("App.OnRegisterSystems")]
    [InlineData("App.OnBeforeReady")]
    [InlineData("DataB.Ready")]
    public void An_error_in_the_tree_fails_OnStart_without_starting(string failing)
    {
        Tree.Failures.Add(failing);

        var task = TestApp.S.OnStart();

        Assert.True(task.IsFaulted);
        Assert.Equal(failing + " failed", task.Exception!.InnerException!.Message);
        Assert.DoesNotContain("App.OnRegisterScene", Tree.Trace);
        Assert.False(TestApp.S.IsStarted);
    }
}
