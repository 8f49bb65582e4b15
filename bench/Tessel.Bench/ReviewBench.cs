using BenchmarkDotNet.Attributes;
using Engine.Storage;
using Varn;

namespace Tessel.Bench;

/// <summary>A memory of <see cref="Records"/> idioms, due days spread over a year around today (about a tenth due):
/// building today's round (one pass, nothing allocated per record) and counting the due ones (the home badge).</summary>
[MemoryDiagnoser]
public class ReviewRoundBench
{
    public const int Today = 20500;

    [Params(100_000)]
    public int Records;

    IdiomMemory memory = null!;
    readonly int[] round = new int[ReviewModel.RoundSize];

    [GlobalSetup]
    public void Setup() => memory = Memory(Records, new Random(29));

    /// <summary>A memory of <paramref name="records"/> records of rows 1…n, learned over the last year, due from 30 days
    /// ago to 300 days ahead.</summary>
    public static IdiomMemory Memory(int records, Random random)
    {
        var memory = new IdiomMemory(new List<int>(records * IdiomMemory.IntsPerRecord), _ => true);
        for (int i = 0; i < records; i++)
        {
            int learned = Today - random.Next(365);
            memory.Add(new IdiomRecord((uint)i + 1, learned, learned, Today - 30 + random.Next(330), 1 + random.Next(200), 1 + random.Next(9),
                random.Next(20), random.Next(3), random.Next(4), (IdiomSolver)random.Next(3)));
        }
        return memory;
    }

    [Benchmark]
    public int BuildRound() => memory.DueRound(Today, round);

    [Benchmark]
    public int DueCount() => memory.DueCount(Today);
}

/// <summary>The save with a memory of 100,000 idioms (2.8 MB of it) beside the game's other keys: loading it as the game
/// does at start (the file read, checked and decoded, the list taken, the records indexed) and one durable write of the
/// whole store (temporary file flushed to the device, renamed over, folder flushed).</summary>
[MemoryDiagnoser]
public class ReviewSaveBench
{
    string dir = null!;
    string path = null!;
    SaveStore store = null!;
    List<int> ints = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("tessel-bench-review-").FullName;
        path = Path.Combine(dir, SaveStore.DefaultFileName);
        ints = ReviewRoundBench.Memory(100_000, new Random(29)).Ints;
        store = new SaveStore(path);
        store.Save("m_CoinNum", 1234);
        store.Save("m_LevelInfo", Enumerable.Range(1, 1000).ToDictionary(g => (uint)g, g => (uint)(g % 40 + 1)));
        store.Save("m_TipSolved", Enumerable.Range(1, 5000).ToList());
        store.Save(nameof(ReviewData.m_IdiomMemory), ints);
    }

    [Benchmark]
    public int Load()
    {
        var loaded = new SaveStore(path).LoadIntList(nameof(ReviewData.m_IdiomMemory), new List<int>());
        return new IdiomMemory(loaded, _ => true).UsableCount;
    }

    [Benchmark]
    public void WriteDurably() => store.Save(nameof(ReviewData.m_IdiomMemory), ints);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);
}

/// <summary>The review screen over the real game with a round of 20 due idioms: opening it (the round and its
/// questions built, the template cloned, the first frame) and one frame while a question waits for its answer.</summary>
[MemoryDiagnoser]
public class ReviewScreenBench
{
    GameBench game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = GameBench.Boot();
        var review = TesselApp.S.GetSystem<ReviewSystem>()!.GetModel<ReviewModel>()!;
        // Six levels learned ten days ago: every idiom is due, more than a round.
        for (uint level = 1; level <= 6; level++)
        {
            game.Model.FinishLevel(1);
            review.LearnLevel(1, level, Array.Empty<uint>(), ReviewModel.Today - 10);
        }
        UIMgr.S.OpenView(ViewConst.ReviewView);
        game.Frames(60);
        if (UIMgr.S.GetView<ReviewView>(ViewConst.ReviewView)!.m_Cards.Count != ReviewModel.RoundSize)
            throw new InvalidOperationException("the bench's round is not a full one");
    }

    [Benchmark]
    public int Open()
    {
        UIMgr.S.CloseView(ViewConst.ReviewView);
        UIMgr.S.OpenView(ViewConst.ReviewView);
        return game.Frame();
    }

    [Benchmark]
    public int Frame() => game.Frame();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
