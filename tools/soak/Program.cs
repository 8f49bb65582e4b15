namespace Tessel.Soak;

/// <summary>
/// soak [--steps N] [--seed S] [--content DATA_DIR] [--verbose]
/// Plays the game headless with seeded random input and checks its invariants after every step (see
/// <see cref="SoakRun"/>). Exit code 0 when every check held, 1 when one failed, 2 for a usage error.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int steps = 20_000, seed = 1;
        string? dataDir = null;
        bool verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--steps" when i + 1 < args.Length && int.TryParse(args[i + 1], out steps) && steps > 0: i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed): i++; break;
                case "--content" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--verbose": verbose = true; break;
                case "-h" or "--help": Usage(Console.Out); return 0;
                default: Console.Error.WriteLine("unknown or incomplete option " + args[i]); Usage(Console.Error); return 2;
            }
        }
        if (dataDir != null && !Directory.Exists(dataDir)) { Console.Error.WriteLine("no such data folder: " + dataDir); return 2; }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var report = SoakRun.Run(new SoakOptions { Steps = steps, Seed = seed, DataDir = dataDir, Trace = verbose ? Console.Out : null });
        Console.WriteLine(report);
        Console.WriteLine("  wall time " + clock.Elapsed.TotalSeconds.ToString("0.0") + " s");
        return report.Passed ? 0 : 1;
    }

    static void Usage(TextWriter w) => w.WriteLine("usage: soak [--steps N (20000)] [--seed S (1)] [--content DATA_DIR] [--verbose]");
}
