/*
 * Checks the command line, then runs the scenario files one after another in the order given and
 * prints a result line for each. Options and paths are checked before the first scenario starts,
 * so a mistyped name costs no game run. A failed scenario is counted and the next one still runs;
 * that count decides between exit codes 0 and 1.
 */
namespace Tessel.Play;

/// <summary>
/// play [--save-dir DIR] [--content DIR] [--window] [--verbose] FILE...
/// Runs each scenario file against the real game. Exit code 0 when every expectation held, 1 when a scenario
/// failed, 2 for a usage error.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? saveDir = null, dataDir = null;
        bool window = false, verbose = false;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option with a value matches only when another argument follows it. A trailing
                // --save-dir therefore falls to the default case and ends as an unknown option
                // with code 2.
                case "--save-dir" when i + 1 < args.Length: saveDir = args[++i]; break;
                case "--content" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--window": window = true; break;
                case "--verbose": verbose = true; break;
                case "-h" or "--help": Usage(Console.Out); return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine("unknown option " + args[i]); Usage(Console.Error); return 2; }
                    files.Add(args[i]);
                    break;
            }
        }
        if (files.Count == 0) { Usage(Console.Error); return 2; }
        foreach (var f in files)
            if (!File.Exists(f)) { Console.Error.WriteLine("no such scenario file: " + f); return 2; }
        if (dataDir != null && !Directory.Exists(dataDir)) { Console.Error.WriteLine("no such data folder: " + dataDir); return 2; }

        int failed = 0;
        foreach (var file in files)
        {
            // With --save-dir the files share one folder, so a later scenario starts from the save
            // an earlier one left. Without it each run gets its own temporary folder.
            var result = ScenarioRunner.RunFile(file, new PlayOptions
            {
                SaveDir = saveDir,
                DataDir = dataDir,
                Window = window,
                Trace = verbose ? Console.Out : null,
            });
            Console.WriteLine(result.Passed ? "ok   " + result : "FAIL " + result);
            if (!result.Passed)
            {
                failed++;
                foreach (var line in result.ErrorLog.TakeLast(10)) Console.WriteLine("     error log: " + line);
            }
        }
        Console.WriteLine((files.Count - failed) + " passed, " + failed + " failed");
        return failed == 0 ? 0 : 1;
    }

    static void Usage(TextWriter w) => w.WriteLine(
        "usage: play [--save-dir DIR] [--content DATA_DIR] [--window] [--verbose] SCENARIO_FILE...");
}
