using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Varn;

namespace Tessel.Bench;

/// <summary>
/// The idiom notebook with every level of the shipped table finished: filtering all its idioms for one keystroke's
/// query (allocation-free after the first), opening the notebook, and one frame while its list scrolls.
/// </summary>
[MemoryDiagnoser]
public class NotebookBench
{
    GameBench game = null!;
    readonly Notebook notebook = new();
    readonly List<NotebookEntry> entries = new();
    NotebookView? view;
    float direction = -1;

    [Params("hua long", "hl", "天", "zzzz")]
    public string Query = "";

    [GlobalSetup]
    public void Setup()
    {
        game = GameBench.Boot();
        FinishEverything(game.Model);
        notebook.Rebuild(game.Model, TesselApp.S.LevelConfig);
        notebook.Filter(Query, entries);
    }

    /// <summary>Moves every grade past its last level.</summary>
    public static void FinishEverything(GameModel model)
    {
        foreach (var row in TesselApp.S.LevelConfig.List)
            while (model.GetCurLevelByGradeId(row.GradeId) <= row.BattleId) model.FinishLevel(row.GradeId);
    }

    [Benchmark]
    public int Filter() => notebook.Filter(Query, entries);

    [Benchmark]
    public void Open()
    {
        if (UIMgr.S.GetLastView(nameof(ViewConst.NotebookView)) is not null) UIMgr.S.CloseView(ViewConst.NotebookView);
        UIMgr.S.OpenView(ViewConst.NotebookView);
        game.Frame();
    }

    [IterationSetup(Target = nameof(ScrollFrame))]
    public void OpenForScroll()
    {
        if (view is null)
        {
            UIMgr.S.OpenView(ViewConst.NotebookView);
            game.Frames(3);
            view = UIMgr.S.GetView<NotebookView>(ViewConst.NotebookView);
        }
    }

    /// <summary>One frame while the list moves by 40 units a frame, back and forth over its whole length.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        var scroll = view!.m_Scroll;
        var content = scroll.m_Content!;
        float y = content.AnchoredPosition.Y + 40 * -direction;
        float max = content.Size.Y - scroll.m_Viewport!.Rect.Height;
        if (y <= 0 || y >= max) { direction = -direction; y = Math.Clamp(y, 0, max); }
        scroll.verticalNormalizedPosition = max > 0 ? 1 - y / max : 1;
        return game.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
