using BenchmarkDotNet.Attributes;
using Varn;

namespace Tessel.Bench;

/// <summary>Filtering every idiom of the shipped table, all levels finished, for one keystroke's query typed into
/// the empty field: the work the notebook does per key (allocation-free after the first). The blank list before it
/// is the kept list copied; a query that only adds to the last one would look at fewer idioms.</summary>
[MemoryDiagnoser]
public class NotebookFilterBench
{
    GameBench game = null!;
    readonly Notebook notebook = new();
    readonly List<NotebookEntry> entries = new();

    [Params("hua long", "hl", "天", "zzzz", "")]
    public string Query = "";

    [GlobalSetup]
    public void Setup()
    {
        game = GameBench.Boot();
        NotebookScreenBench.FinishEverything(game.Model);
        notebook.Rebuild(game.Model, TesselApp.S.LevelConfig);
        notebook.Filter(Query, entries);
    }

    [Benchmark]
    public int Filter()
    {
        notebook.Filter("", entries);
        return notebook.Filter(Query, entries);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}

/// <summary>The notebook screen with every level of the shipped table finished: opening it (template, list and
/// first frame), and one frame while its list scrolls.</summary>
[MemoryDiagnoser]
public class NotebookScreenBench
{
    GameBench game = null!;
    float direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        game = GameBench.Boot();
        FinishEverything(game.Model);
        UIMgr.S.OpenView(ViewConst.NotebookView);
        game.Frames(3);
    }

    /// <summary>Moves every grade past its last level.</summary>
    public static void FinishEverything(GameModel model)
    {
        foreach (var row in TesselApp.S.LevelConfig.List)
            while (model.GetCurLevelByGradeId(row.GradeId) <= row.BattleId) model.FinishLevel(row.GradeId);
    }

    [Benchmark]
    public int Open()
    {
        UIMgr.S.CloseView(ViewConst.NotebookView);
        UIMgr.S.OpenView(ViewConst.NotebookView);
        return game.Frame();
    }

    /// <summary>One frame while the list moves by 40 units a frame, back and forth over its whole length.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        var scroll = UIMgr.S.GetView<NotebookView>(ViewConst.NotebookView)!.m_Scroll;
        float length = scroll.m_Content!.Size.Y - scroll.m_Viewport!.Rect.Height;
        float step = length > 0 ? 40 / length : 0;
        float next = scroll.verticalNormalizedPosition - direction * step;
        if (next <= 0 || next >= 1) { direction = -direction; next = Math.Clamp(next, 0, 1); }
        scroll.verticalNormalizedPosition = next;
        return game.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}

/// <summary>The notebook's search alone over 100 copies of the shipped table (190,000 entries with their traditional
/// forms), every entry a candidate: a keystroke's filtering of a query typed into the empty field, and of a query
/// that adds one letter or character to the one before (looking only at what that one found).</summary>
[MemoryDiagnoser]
public class IdiomSearchScaleBench
{
    readonly IdiomSearch search = new();
    readonly List<int> all = new(), before = new(), result = new();

    /// <summary>"before→query": the query before (its matches the candidates) and the one measured; no arrow: from every entry.</summary>
    [Params("h", "z", "hu", "hua", "h→hu", "z→zz", "hu→hua", "hua→hua l", "天", "天→天下", "發", "龍", "畫龍", "龍→畫龍")]
    public string Case = "";

    [GlobalSetup]
    public void Setup()
    {
        using var game = GameBench.Boot();
        var rows = TesselApp.S.LevelConfig.List;
        for (int copy = 0; copy < 100; copy++)
            foreach (var row in rows) search.Add(row.Idiom, row.Pinyin, row.IdiomHant);
        for (int i = 0; i < search.Count; i++) all.Add(i);
        if (!search.Index(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(all))) throw new InvalidOperationException("the index was not built in one call");
        Array.Fill(everyone, (byte)1);
        var parts = Case.Split('→');
        if (parts.Length == 2) { search.SetQuery(parts[0]); search.Filter(all, before); }
        else before.AddRange(all);
        search.SetQuery(parts[^1]);
    }

    readonly byte[] everyone = new byte[190_000];

    /// <summary>A query typed into the empty field looks at its posting list (every entry learned); one that adds to
    /// the last looks at what that one found.</summary>
    [Benchmark]
    public int Filter()
    {
        if (before.Count == all.Count && search.FilterPosted(everyone, 1, all.Count, result)) return result.Count;
        search.Filter(before, result);
        return result.Count;
    }
}
