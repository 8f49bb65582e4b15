using System.Diagnostics;
using Datacfg;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Tessel.Play;
using Varn;

namespace Tessel.Bench;

/// <summary>The screens the frame benchmarks drive: the busiest state of each.</summary>
public enum BenchScreen
{
    /// <summary>The home screen over the background.</summary>
    Home,
    /// <summary>The grade list, first difficulty tab.</summary>
    GradeList,
    /// <summary>The level list of grade 1.</summary>
    LevelList,
    /// <summary>The board of a nine-idiom level (36 cells) with the tip line scrolling.</summary>
    Board9,
    /// <summary>The same board while a coin tip flies its four characters into the slot.</summary>
    Board9Tip,
    /// <summary>The explanation page of the nine-idiom level with the longest meanings.</summary>
    Explain9,
    /// <summary>The nine-idiom board with the mouse resting on a pool cell: what is under it is looked up every frame.</summary>
    Board9Hover,
}

/// <summary>
/// The real game booted headless from a built data folder, and what the benchmarks do with it: open a screen in
/// its busiest state, run frames (engine tick plus the draw list the window would draw), read memory figures.
/// </summary>
public sealed class GameBench : IDisposable
{
    readonly DrawList drawList = new();
    readonly string saveDir;

    GameBench(GameSession session, string saveDir)
    {
        Session = session;
        this.saveDir = saveDir;
    }

    public GameSession Session { get; }
    public EngineLoop Loop => Session.Loop;
    public GameModel Model => Session.Model;
    public DrawList DrawList => drawList;

    /// <summary>Boots the game from <paramref name="dataDir"/> (the repository's content built once when null)
    /// with an empty save, and closes the first launch's sign-in screen.</summary>
    public static GameBench Boot(string? dataDir = null)
    {
        string save = Directory.CreateTempSubdirectory("tessel-bench-save-").FullName;
        var session = GameSession.Start(dataDir ?? PlayContent.BuiltDataDir(), save);
        var bench = new GameBench(session, save);
        if (UIMgr.S.GetLastView(nameof(ViewConst.SignView)) is not null) UIMgr.S.CloseView(ViewConst.SignView);
        // The boards are measured as a player who has seen the guide to playing sees them.
        TesselApp.S.GetSystem<SettingsSystem>()?.GetModel<SettingsModel>()?.SetGuideShown(true);
        bench.Frames(2);
        return bench;
    }

    /// <summary>One frame as the window runs it, without the device calls: tick, then the draw list, then the
    /// pixels of every picture drawn (the window decodes a deferred picture when it first uploads it).</summary>
    public int Frame()
    {
        Session.Frame();
        DrawListBuilder.Build(Loop, drawList);
        foreach (ref readonly var c in drawList.Commands)
            if (c.Texture is { IsDecoded: false } t) _ = t.Pixels;
        return drawList.Count;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Closes every screen but the background and opens <paramref name="screen"/> in its busiest state;
    /// returns once it has been drawn a few frames.</summary>
    public void Open(BenchScreen screen)
    {
        CloseAllButBackground();
        switch (screen)
        {
            case BenchScreen.Home:
                UIMgr.S.OpenView(ViewConst.MainView);
                break;
            case BenchScreen.GradeList:
                UIMgr.S.OpenView(ViewConst.SessionView);
                break;
            case BenchScreen.LevelList:
            {
                var row = FirstRowOf(1);
                Model.SetSession(row.GradeId, row.GradeName);
                UIMgr.S.OpenView(ViewConst.LevelView);
                break;
            }
            case BenchScreen.Board9:
            case BenchScreen.Board9Tip:
            case BenchScreen.Board9Hover:
            {
                var row = LongestNineIdiomLevel()[0];
                Model.SetSession(row.GradeId, row.GradeName);
                UIMgr.S.OpenView(ViewConst.GameView, row);
                break;
            }
            case BenchScreen.Explain9:
            {
                var rows = LongestNineIdiomLevel();
                Model.SetSession(rows[0].GradeId, rows[0].GradeName);
                UIMgr.S.OpenView(ViewConst.ExplainView, (int)rows[0].BattleId, rows);
                break;
            }
        }
        Frames(3);
        if (screen == BenchScreen.Board9Tip) StartTip();
        if (screen == BenchScreen.Board9Hover)
        {
            var board = UIMgr.S.GetView<GameView>(ViewConst.GameView)!;
            Engine.Input.PointerInput.Move(board.m_GameCharItemList[5].m_CharBtn.Node.WorldRect.Center);
            Frames(2);
        }
    }

    /// <summary>Starts a coin tip that solves an idiom on the open board (its two teaching hints first; the first
    /// idiom's are free, later ones are paid for here); the characters fly for about two seconds.</summary>
    public void StartTip()
    {
        var board = UIMgr.S.GetView<GameView>(ViewConst.GameView) ?? throw new InvalidOperationException("no board is open");
        if (board.m_FinishNum >= board.m_AnswerItemList.Count - 1)
        {
            // Keep the board playable: start the level afresh before it would complete.
            Open(BenchScreen.Board9);
            board = UIMgr.S.GetView<GameView>(ViewConst.GameView)!;
        }
        for (int step = 0; step < 3 && !board.IsTipFlying; step++)
        {
            if (Model.CoinNum < board.NextHintPrice) Model.AddCoin(1000, 0);
            Session.Click(board.m_CoinTips.Node);
        }
    }

    /// <summary>True while the open board's tip is still flying its characters.</summary>
    public bool TipRunning => UIMgr.S.GetView<GameView>(ViewConst.GameView) is { } b && b.IsTipFlying;

    void CloseAllButBackground()
    {
        foreach (var key in Enum.GetValues<ViewConst>())
        {
            if (key is ViewConst.BgView or ViewConst.FloatItemView) continue;
            while (UIMgr.S.GetLastView(key.ToString()) is not null) UIMgr.S.CloseView(key);
        }
        Frames(2);
    }

    static level FirstRowOf(uint grade)
    {
        foreach (var row in TesselApp.S.LevelConfig.List)
            if (row.GradeId == grade) return row;
        throw new InvalidOperationException("the table has no grade " + grade);
    }

    /// <summary>The rows of the nine-idiom level whose meanings are longest together.</summary>
    public static List<level> LongestNineIdiomLevel()
    {
        var levels = new Dictionary<(uint, uint), List<level>>();
        foreach (var row in TesselApp.S.LevelConfig.List)
        {
            if (!levels.TryGetValue((row.GradeId, row.BattleId), out var list)) levels[(row.GradeId, row.BattleId)] = list = new();
            list.Add(row);
        }
        return levels.Values.Where(l => l.Count == 9).MaxBy(l => l.Sum(ShownLength))
            ?? throw new InvalidOperationException("the table has no level of nine idioms");
    }

    /// <summary>The characters an explanation card shows for <paramref name="row"/>: its meaning (the figurative
    /// sense where its entry gives one) and the rest of its entry.</summary>
    static int ShownLength(level row) =>
        (row.Figurative.Length > 0 ? row.Figurative.Length : row.Mean.Length) + row.Literal.Length + row.Source.Length
        + row.Example.Length + row.English.Length + 4 * (row.Variants.Count + row.Synonyms.Count + row.Antonyms.Count);

    /// <summary>Frame figures over <paramref name="frames"/> frames after <paramref name="warm"/> warm ones:
    /// wall time per frame (one thread, so CPU time) and bytes allocated per frame on this thread.</summary>
    public FrameStats Measure(int warm, int frames, Action? beforeFrame = null)
    {
        for (int i = 0; i < warm; i++) { beforeFrame?.Invoke(); Frame(); }
        var times = new double[frames];
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Frame();
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return FrameStats.Of(times, allocated, drawList.Count);
    }

    /// <summary>Bytes held by the default font's glyph atlas pages, with its page and glyph counts.</summary>
    public static (long Bytes, int Pages, int Glyphs) AtlasSize()
    {
        var atlas = FontLibrary.Default.Atlas;
        long bytes = 0;
        foreach (var p in atlas.Pages) bytes += p.Pixels.LongLength;
        return (bytes, atlas.Pages.Count, atlas.GlyphCount);
    }

    public void Dispose()
    {
        Session.Dispose();
        PlayContent.TryDelete(saveDir);
    }
}

/// <summary>Per-frame figures of a measured run.</summary>
public readonly record struct FrameStats(double MeanMs, double MedianMs, double P99Ms, double MaxMs, double AllocBytesPerFrame, int DrawCommands)
{
    public static FrameStats Of(double[] times, long allocated, int commands)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return new FrameStats(times.Average(), sorted[sorted.Length / 2], sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)],
            sorted[^1], allocated / (double)times.Length, commands);
    }

    public override string ToString() =>
        $"mean {MeanMs:0.000} ms, median {MedianMs:0.000} ms, p99 {P99Ms:0.000} ms, max {MaxMs:0.000} ms, {AllocBytesPerFrame:0.#} B allocated/frame, {DrawCommands} draw commands";
}
