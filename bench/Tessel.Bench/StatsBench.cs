using BenchmarkDotNet.Attributes;
using Varn;

namespace Tessel.Bench;

/// <summary>A generated table of 100,000 idioms, every one learned (a memory of 100,000 records, due days spread
/// over a year around today) with a year of daily history (reviews and levels every day).</summary>
public static class StatsFixture
{
    public const int Records = 100_000;

    public static GameBench Boot()
    {
        var game = GameBench.Boot(ScaleBench.BuildLargeContent(Records, 1_000));
        NotebookScreenBench.FinishEverything(game.Model);
        var review = TesselApp.S.GetSystem<ReviewSystem>()!.GetModel<ReviewModel>()!;
        var stats = TesselApp.S.GetSystem<StatsSystem>()!.GetModel<StatsModel>()!;
        var random = new Random(30);
        int today = ReviewModel.Today;
        foreach (var row in TesselApp.S.LevelConfig.List)
        {
            if (review.Memory.Contains(row.Id)) continue;
            int learned = today - random.Next(365);
            review.Memory.Add(new IdiomRecord(row.Id, learned, learned, today - 30 + random.Next(330), 1 + random.Next(200), 1 + random.Next(9),
                random.Next(20), random.Next(3), random.Next(4), (IdiomSolver)random.Next(3)));
        }
        for (int day = today - 364; day <= today; day++)
        {
            for (int i = random.Next(40); i > 0; i--) stats.Log.AddReview(day, random.Next(5) > 0, today);
            for (int i = random.Next(4); i > 0; i--) stats.Log.AddLevel(day, today);
        }
        return game;
    }
}

/// <summary>The stats page over <see cref="StatsFixture"/>: opening it (the figures worked out in one pass over the
/// memory, the page's template and charts, the first frame), and one frame of it standing open.</summary>
[MemoryDiagnoser]
public class StatsScreenBench
{
    GameBench game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = StatsFixture.Boot();
        UIMgr.S.OpenView(ViewConst.StatsView);
        game.Frames(60);
        var figures = UIMgr.S.GetView<StatsView>(ViewConst.StatsView)!.Stats;
        if (figures.Learned != StatsFixture.Records) throw new InvalidOperationException("the bench's memory is not " + StatsFixture.Records + " records");
    }

    [Benchmark]
    public int Open()
    {
        UIMgr.S.CloseView(ViewConst.StatsView);
        UIMgr.S.OpenView(ViewConst.StatsView);
        return game.Frame();
    }

    [Benchmark]
    public int Frame() => game.Frame();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}

/// <summary>A study filter of the notebook over <see cref="StatsFixture"/> (100,000 learned idioms): one filter chosen
/// over the blank search and over a query, counting every filter's matches on the way (what a press on a filter does).</summary>
[MemoryDiagnoser]
public class NotebookStudyFilterBench
{
    GameBench game = null!;
    readonly Notebook notebook = new();
    readonly List<NotebookEntry> entries = new();

    [Params(NotebookFilter.Due, NotebookFilter.Mistake, NotebookFilter.Known)]
    public NotebookFilter Filter;

    [Params("", "天")]
    public string Query = "";

    [GlobalSetup]
    public void Setup()
    {
        game = StatsFixture.Boot();
        notebook.Rebuild(game.Model, TesselApp.S.LevelConfig);
        notebook.ReadMemory(TesselApp.S.GetSystem<ReviewSystem>()!.GetModel<ReviewModel>()!.Memory, ReviewModel.Today);
        notebook.Filter(Query, Filter, entries);
        if (notebook.FilterCounts[0] == 0) throw new InvalidOperationException("the bench's query matches nothing");
    }

    [Benchmark]
    public int FilterOnce() => notebook.Filter(Query, Filter, entries);

    /// <summary>Reading what the memory says of each idiom: once per opening of the notebook.</summary>
    [Benchmark]
    public void ReadMemory() => notebook.ReadMemory(TesselApp.S.GetSystem<ReviewSystem>()!.GetModel<ReviewModel>()!.Memory, ReviewModel.Today);

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
