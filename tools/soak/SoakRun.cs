using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Storage;
using Engine.Tweening;
using Engine.UI;
using Tessel.Play;
using Varn;

namespace Tessel.Soak;

/// <summary>How a soak run goes.</summary>
public sealed class SoakOptions
{
    public int Steps { get; init; } = 20_000;
    public int Seed { get; init; } = 1;
    /// <summary>A built data folder; the repository's content built once per process when null.</summary>
    public string? DataDir { get; init; }
    /// <summary>Receives one line per step when set.</summary>
    public TextWriter? Trace { get; init; }
    /// <summary>Steps between two memory samples.</summary>
    public int SampleEvery { get; init; } = 500;
}

/// <summary>What a soak run did and saw. <see cref="Failure"/> is null when every check held at every step.</summary>
public sealed record SoakReport(
    int Seed, int StepsRun, string? Failure, IReadOnlyDictionary<string, int> Actions, int Restarts, int LevelsFinished,
    int CoinsEarned, int CoinsSpent, int PeakOpenViews, int PeakNodes, int PeakListeners, int PeakTweens,
    IReadOnlyList<(int Step, long Bytes)> Memory, string FinalState)
{
    public bool Passed => Failure is null;

    public override string ToString()
    {
        var lines = new List<string>
        {
            (Passed ? "soak passed: " : "soak FAILED: ") + StepsRun + " steps, seed " + Seed,
            "  actions: " + string.Join(", ", Actions.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => a.Key + " " + a.Value)),
            "  restarts without quitting " + Restarts + ", levels finished " + LevelsFinished + ", coins earned " + CoinsEarned + ", spent " + CoinsSpent,
            "  peaks: open views " + PeakOpenViews + ", nodes " + PeakNodes + ", event listeners " + PeakListeners + ", tweens " + PeakTweens,
            "  managed memory after a full collection (step: MB): " + string.Join(", ", Memory.Select(m => m.Step + ": " + (m.Bytes / 1048576.0).ToString("0.0"))),
            "  final state: " + FinalState,
        };
        if (Failure != null) lines.Add("  " + Failure);
        return string.Join(Environment.NewLine, lines);
    }
}

/// <summary>
/// Plays the real game headless with seeded random input: presses on whatever control is on top at its centre,
/// taps anywhere, waits, advertisement answers, pauses, and now and then a restart without the quit (as after a
/// crash) on a later day. After every step it checks: coins never below zero, the board's unsolved string holds
/// exactly the idioms of its unsolved slots, no selection longer than four, no view open twice unless its type
/// allows it, no error in the log, the save file holding what the game holds (every change saved at the end of
/// its frame), and open views, nodes, event listeners and tweens within fixed bounds. The same seed gives the
/// same run.
/// </summary>
public sealed class SoakRun
{
    public const long StartUnixSeconds = 1773144000; // 2026-03-10 12:00 UTC

    // Bounds far above what a screen needs; a leak crosses them within a few hundred steps.
    public const int MaxOpenViews = 12, MaxNodes = 3000, MaxListeners = 60, MaxTweens = 200;
    /// <summary>Managed memory may not grow by more than this between the first sample after warming up and the last.</summary>
    public const long MaxMemoryGrowth = 48L * 1024 * 1024;

    static readonly FieldInfo OpenViews = typeof(UIMgr).GetField("mOpenViewListDict", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly FieldInfo Listeners = typeof(EventMgr).GetField("m_EventDic", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Errors the game logs by design on a path random play reaches. Leaving the board while its last idiom is
    /// being judged still opens the level-complete screen 0.5 s later over the level list; its next and home
    /// buttons then close a board that is no longer open, and the UI manager logs that and carries on.
    /// </summary>
    public static readonly (string Message, string Why)[] Expected =
    {
        ("不存在已打开的 GameView视图", "the level-complete screen closing a board the player already left"),
    };

    readonly SoakOptions options;
    readonly Random random;
    readonly string dataDir;
    readonly string saveDir;
    readonly Dictionary<string, int> actions = new(StringComparer.Ordinal);
    readonly Queue<string> recent = new();
    readonly List<(int, long)> memory = new();
    GameSession game = null!;
    long clock = StartUnixSeconds;
    int step, restarts, levelsFinished, coinsEarned, coinsSpent;
    int peakViews, peakNodes, peakListeners, peakTweens;
    int lastCoins;
    uint lastLevelSum;

    SoakRun(SoakOptions options)
    {
        this.options = options;
        random = new Random(options.Seed);
        dataDir = options.DataDir ?? PlayContent.BuiltDataDir();
        saveDir = Directory.CreateTempSubdirectory("tessel-soak-").FullName;
    }

    public static SoakReport Run(SoakOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var run = new SoakRun(options);
        try { return run.Execute(); }
        finally
        {
            run.game?.Dispose();
            PlayContent.TryDelete(run.saveDir);
        }
    }

    SoakReport Execute()
    {
        string? failure = null;
        try
        {
            Boot();
            for (step = 1; step <= options.Steps; step++)
            {
                string action = Act();
                Count(action);
                Remember(action);
                options.Trace?.WriteLine(step + ": " + action + BoardLine());
                Check();
                if (step % options.SampleEvery == 0) memory.Add((step, SampleMemory()));
            }
            step = options.Steps;
            CheckMemory();
        }
        catch (SoakViolation e)
        {
            failure = "step " + step + ": " + e.Message + Environment.NewLine + "  last actions: " + string.Join(" | ", recent);
        }
        catch (Exception e)
        {
            failure = "step " + step + ": " + e.GetType().Name + ": " + e.Message + Environment.NewLine + "  last actions: " + string.Join(" | ", recent);
        }
        return new SoakReport(options.Seed, Math.Min(step, options.Steps), failure, actions, restarts, levelsFinished, coinsEarned, coinsSpent,
            peakViews, peakNodes, peakListeners, peakTweens, memory, game is null ? "" : Describe(Persisted()));
    }

    void Boot()
    {
        Clock.SetUnixSeconds(clock);
        game = GameSession.Start(dataDir, saveDir);
        game.FixedUnixSeconds = clock;
        // The board's shuffles and picks draw from the engine's source: seeded, the same seed gives the same run.
        RandomSource.Seed(options.Seed * 7919 + restarts);
        lastCoins = game.Model.CoinNum;
        lastLevelSum = LevelSum();
    }

    // ---- actions ----

    string Act()
    {
        // A rewarded advertisement covers the game until it answers (as the native one and the desktop
        // stand-in do): the player waits, and the answer comes, mostly with a reward.
        if (game.Ads.WaitingRequests > 0)
        {
            if (random.Next(2) == 0)
            {
                int frames = random.Next(1, 31);
                game.RunFrames(frames);
                return "wait " + frames + "f for the advertisement";
            }
            int code = random.Next(10) switch { < 7 => 1, < 9 => 0, _ => 2 };
            game.Ads.EnqueueReward(code);
            game.Frame();
            game.Frame();
            return "ad " + code;
        }
        int roll = random.Next(1000);
        if (roll < 3) return RestartLater();
        if (roll < 30)
        {
            game.Pause(true);
            game.Pause(false);
            return "pause+resume";
        }
        if (roll < 230)
        {
            int frames = random.Next(1, 91);
            game.RunFrames(frames);
            return "wait " + frames + "f";
        }
        if (roll < 380)
        {
            var p = new Vector2(random.NextSingle() * Canvas.Width, random.NextSingle() * Canvas.Height);
            game.Tap(p);
            return "tap " + p.X.ToString("0") + "," + p.Y.ToString("0") + " (" + (EventSystem.Current.RaycastTop(p)?.Path ?? "nothing") + ")";
        }
        if (roll < 650 && SkilledTap() is { } skilled) return skilled;
        var controls = PressableControls();
        if (controls.Count == 0)
        {
            game.Frame();
            return "no control";
        }
        var target = controls[random.Next(controls.Count)];
        string path = target.Path;
        game.Tap(target.WorldRect.Center);
        return "press " + path;
    }

    /// <summary>
    /// On the board, what a player who knows the answer taps: a chosen character that does not lead to the first
    /// unsolved idiom (or the one a hint's held character begins) goes back, else the next character of that idiom is chosen. Null when no board takes taps.
    /// </summary>
    string? SkilledTap()
    {
        if (UIMgr.S.GetView<GameView>(ViewConst.GameView) is not { } board || board.m_MaskGo.ActiveInHierarchy || board.IsTipFlying) return null;
        var unsolved = game.Model.GameAnswerStr.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (unsolved.Length == 0) return null;
        var chosen = board.m_GameCharList;
        // A hint's first character stays first in the slot: the idiom it begins is the one to finish.
        int held = board.m_Board?.PinnedCell ?? -1;
        string idiom = held < 0 ? unsolved[0]
            : unsolved.FirstOrDefault(u => u.StartsWith(board.m_GameCharStrList[held], StringComparison.Ordinal)) ?? unsolved[0];
        int cell = -1;
        var chars = idiom.EnumerateRunes().Select(r => r.ToString()).ToList();
        for (int i = 0; i < chosen.Count && cell < 0; i++)
            if (i >= chars.Count || board.m_GameCharStrList[chosen[i]] != chars[i]) cell = chosen[i];
        if (cell < 0 && chosen.Count < chars.Count)
        {
            string next = chars[chosen.Count];
            for (int k = 0; k < board.m_GameCharItemList.Count && cell < 0; k++)
                if (board.m_GameCharItemList[k].State == GameCharState.Up && board.m_GameCharStrList[k] == next) cell = k;
        }
        if (cell < 0) return null;
        var node = board.m_GameCharItemList[cell].m_CharBtn.Node;
        LayoutRebuilder.Current?.RebuildDirty();
        var centre = node.WorldRect.Center;
        if (!OnCanvas(centre) || EventSystem.Current.RaycastTop(centre) is not { } hit || !GameSession.IsUnder(hit, node)) return null;
        game.Tap(node.WorldRect.Center);
        return "skilled " + node.Path;
    }

    /// <summary>Quits nothing and saves nothing: the session is dropped as a crash would, and the game starts again
    /// on the same save folder, a day later one time in two.</summary>
    string RestartLater()
    {
        var before = Persisted();
        bool nextDay = random.Next(2) == 0;
        game.Dispose();
        game = null!;
        if (nextDay) clock += 86400;
        Boot();
        restarts++;
        var after = Persisted();
        // A later day drops the doubled sign-in flag when the data loads; nothing else may change.
        if (nextDay) before = before with { SignDouble = after.SignDouble };
        if (after != before) throw new SoakViolation("a restart lost progress: before " + Describe(before) + ", after " + Describe(after));
        return nextDay ? "restart a day later" : "restart";
    }

    /// <summary>A player's press lands on the canvas; a control slid off it (a panel below the screen) is out of reach.</summary>
    static bool OnCanvas(Vector2 p) => p.X >= 0 && p.X <= Canvas.Width && p.Y >= 0 && p.Y <= Canvas.Height;

    /// <summary>Every active, interactable button and toggle on the canvas that a press at its centre reaches.</summary>
    List<Node> PressableControls()
    {
        LayoutRebuilder.Current?.RebuildDirty();
        var result = new List<Node>();
        var roots = new List<Node>();
        game.Loop.Scenes.GetAllRoots(roots);
        foreach (var root in roots)
            foreach (var s in root.GetComponentsInChildren<Selectable>())
            {
                if (!s.IsInteractable()) continue;
                var node = s.Node;
                var centre = node.WorldRect.Center;
                if (OnCanvas(centre) && EventSystem.Current.RaycastTop(centre) is { } hit && GameSession.IsUnder(hit, node)) result.Add(node);
            }
        return result;
    }

    /// <summary>The board's state for the trace, or "" without a board.</summary>
    string BoardLine()
    {
        if (UIMgr.S.GetView<GameView>(ViewConst.GameView) is not { } b) return "";
        return " | board: slot " + b.m_FinishNum + ", chosen [" + string.Join(",", b.m_GameCharList) + "] \"" + b.m_AnswerStr + "\", unsolved \""
               + game.Model.GameAnswerStr + "\"" + (b.m_MaskGo.ActiveSelf ? ", masked" : "") + ", slots " + string.Join(" ", b.m_AnswerItemList.Select(a => a.m_State.ToString()[0]));
    }

    // ---- checks ----

    void Check()
    {
        var model = game.Model;
        foreach (var error in game.Errors)
            if (!Expected.Any(e => error.StartsWith(e.Message, StringComparison.Ordinal))) throw new SoakViolation("an error was logged: " + error);

        int coins = model.CoinNum;
        if (coins < 0) throw new SoakViolation("the balance is " + coins);
        if (coins > lastCoins) coinsEarned += coins - lastCoins;
        else coinsSpent += lastCoins - coins;
        lastCoins = coins;
        uint levels = LevelSum();
        if (levels > lastLevelSum) levelsFinished += (int)(levels - lastLevelSum);
        if (levels < lastLevelSum) throw new SoakViolation("progress went back");
        lastLevelSum = levels;

        CheckViews();
        if (UIMgr.S.GetView<GameView>(ViewConst.GameView) is { } board) CheckBoard(board, model);
        CheckSaved();
    }

    void CheckViews()
    {
        var open = (Dictionary<string, List<BaseView>>)OpenViews.GetValue(UIMgr.S)!;
        int total = 0;
        foreach (var (key, list) in open)
        {
            int live = list.Count(v => v != null);
            total += live;
            if (live > 1 && list.Any(v => v != null && v.m_ViewType != ViewType.More))
                throw new SoakViolation(live + " views of " + key + " are open, and its type allows one");
        }
        peakViews = Math.Max(peakViews, total);
        if (total > MaxOpenViews)
            throw new SoakViolation(total + " views are open: " + string.Join(", ", open.Where(o => o.Value.Count > 0).Select(o => o.Key + " x" + o.Value.Count)));

        var roots = new List<Node>();
        game.Loop.Scenes.GetAllRoots(roots);
        int nodes = 0;
        foreach (var r in roots) nodes += CountNodes(r);
        peakNodes = Math.Max(peakNodes, nodes);
        if (nodes > MaxNodes) throw new SoakViolation(nodes + " nodes are alive");

        var listeners = (IDictionary)Listeners.GetValue(EventMgr.S)!;
        int count = 0;
        foreach (var list in listeners.Values) count += ((ICollection)list!).Count;
        peakListeners = Math.Max(peakListeners, count);
        if (count > MaxListeners) throw new SoakViolation(count + " event listeners are registered");

        int tweens = TweenRunner.For(game.Loop).ActiveCount;
        peakTweens = Math.Max(peakTweens, tweens);
        if (tweens > MaxTweens) throw new SoakViolation(tweens + " tweens are running");
    }

    static int CountNodes(Node n)
    {
        int c = 1;
        for (int i = 0; i < n.ChildCount; i++) c += CountNodes(n.GetChild(i));
        return c;
    }

    static void CheckBoard(GameView board, GameModel model)
    {
        if (board.m_Data is not { } data) return;
        var selection = board.m_GameCharList;
        if (selection.Count > 4) throw new SoakViolation("the selection holds " + selection.Count + " characters");
        if (selection.Distinct().Count() != selection.Count) throw new SoakViolation("the selection holds a character twice");

        // The level's idioms in table order, less those of the slots shown solved, each followed by "-". A solved
        // slot shows its idiom as the table writes it or as one of its variants, drawn in the characters shown (繁體).
        var solved = new List<string>();
        for (int i = 0; i < board.m_AnswerItemList.Count; i++)
        {
            var slot = board.m_AnswerItemList[i];
            if (!slot.IsFinish()) continue;
            var idiom = board.m_Board?.SlotIdiom(i);
            string spelt = board.m_Board?.SlotText(i) ?? "";
            string drawn = board.ShownChars?.Text(spelt) ?? spelt;
            if (idiom is null || !idiom.IsSpeltBy(spelt) || slot.m_AnswerText.Value != drawn)
                throw new SoakViolation("solved slot " + i + " shows \"" + slot.m_AnswerText.Value + "\", which spells no idiom the board solved there");
            solved.Add(idiom.Row.Idiom);
        }
        var expected = new List<string>();
        foreach (var row in TesselApp.S.LevelConfig.List)
        {
            if (row.GradeId != data.GradeId || row.BattleId != data.BattleId) continue;
            if (solved.Remove(row.Idiom)) continue;
            expected.Add(row.Idiom);
        }
        if (solved.Count > 0) throw new SoakViolation("a solved slot holds \"" + solved[0] + "\", not an idiom of the level");
        var actual = model.GameAnswerStr.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (!actual.SequenceEqual(expected))
            throw new SoakViolation("the unsolved string is \"" + model.GameAnswerStr + "\" while the unsolved slots are " + string.Join(",", expected)
                + " (slots: " + string.Join(", ", board.m_AnswerItemList.Select(a => a.m_State + " \"" + a.m_AnswerText.Value + "\"")) + ")");
    }

    /// <summary>Every change is saved at the end of its frame: between steps the file holds what the game holds.</summary>
    void CheckSaved()
    {
        if (SaveOnChange.IsDirty) game.Frame(); // marked during the last end-of-frame phase, after that frame's save
        var held = Persisted();
        if (!File.Exists(game.SaveFile))
        {
            if (held != Fresh) throw new SoakViolation("nothing is saved although the game holds " + Describe(held));
            return;
        }
        var store = new SaveStore(game.SaveFile);
        var saved = new PersistedState(
            store.LoadInt("m_CoinNum", 0), Describe(store.LoadUIntMap("m_LevelInfo", new())), store.LoadInt("m_SignNum", 0),
            store.LoadLong("m_SignTime", 0), store.LoadBool("m_SignDouble", false),
            string.Join(",", store.LoadIntList("m_UnlockSkinIdList", new() { 1, 2 })), store.LoadInt("m_CurSkin", 1));
        // The doubled flag of an earlier day is cleared in memory when the data loads and written by the next save.
        if (saved.SignDouble && !held.SignDouble && saved with { SignDouble = false } == held) return;
        if (saved != held) throw new SoakViolation("the save file holds " + Describe(saved) + " while the game holds " + Describe(held));
    }

    void CheckMemory()
    {
        var warm = memory.SkipWhile(m => m.Item1 < options.Steps / 4).ToList();
        if (warm.Count < 2) return;
        long growth = warm[^1].Item2 - warm[0].Item2;
        if (growth > MaxMemoryGrowth)
            throw new SoakViolation("managed memory grew by " + (growth / 1048576) + " MB from step " + warm[0].Item1 + " to step " + warm[^1].Item1);
    }

    static long SampleMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // ---- state ----

    public sealed record PersistedState(int Coins, string Levels, int SignNum, long SignTime, bool SignDouble, string Skins, int CurSkin);

    static readonly PersistedState Fresh = new(0, "{}", 0, 0, false, "1,2", 1);

    static readonly FieldInfo GameDataField = typeof(GameModel).GetField("m_GameData", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly FieldInfo SkinDataField = typeof(SkinModel).GetField("m_SkinData", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The persisted fields as the data objects hold them.</summary>
    PersistedState Persisted()
    {
        var model = game.Model;
        var gameData = (GameData)GameDataField.GetValue(model)!;
        var sign = TesselApp.S.GetSystem<SignSystem>()!.GetModel<SignModel>()!;
        var skinData = (SkinData)SkinDataField.GetValue(TesselApp.S.GetSystem<SkinSystem>()!.GetModel<SkinModel>())!;
        return new PersistedState(gameData.m_CoinNum, Describe(gameData.m_LevelInfo), sign.SignNum, sign.SignTime, sign.SignDouble,
            string.Join(",", skinData.m_UnlockSkinIdList), skinData.m_CurSkin);
    }

    uint LevelSum()
    {
        uint sum = 0;
        var seen = new HashSet<uint>();
        foreach (var row in TesselApp.S.LevelConfig.List)
            if (seen.Add(row.GradeId)) sum += game.Model.GetCurLevelByGradeId(row.GradeId);
        return sum;
    }

    static string Describe(Dictionary<uint, uint> map) =>
        "{" + string.Join(",", map.OrderBy(p => p.Key).Select(p => p.Key + ":" + p.Value)) + "}";

    static string Describe(PersistedState s) =>
        "coins " + s.Coins + ", levels " + s.Levels + ", signed " + s.SignNum + " (at " + s.SignTime + (s.SignDouble ? ", doubled" : "") + "), skins "
        + s.Skins + " using " + s.CurSkin;

    void Count(string action)
    {
        string kind = action.Split(' ')[0];
        actions[kind] = actions.GetValueOrDefault(kind) + 1;
    }

    void Remember(string action)
    {
        recent.Enqueue(step + ": " + action);
        while (recent.Count > 12) recent.Dequeue();
    }
}

/// <summary>A check of the soak run did not hold.</summary>
public sealed class SoakViolation : Exception
{
    public SoakViolation(string message) : base(message) { }
}
