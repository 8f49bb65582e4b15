using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Datacfg;
using Tessel.ContentBuild;
using Tessel.ContentBuild.LevelTable;
using Tessel.Play;
using Varn;

namespace Tessel.Bench;

/// <summary>
/// The game over a generated level table 100 times the shipped one (190,000 rows in 3,000 grades): the repository's
/// content with its level table replaced and a grade picture for every grade. The benchmark opens each screen and
/// draws its first frame; the notebook with every level finished.
/// </summary>
[MemoryDiagnoser]
public class ScaleBench
{
    public enum ScaleScreen { GradeList, LevelList, Board, LevelComplete, Explain, Notebook }

    /// <summary>The shipped table's size times 100.</summary>
    public const int Rows = 190_000, Grades = 3_000;

    GameBench game = null!;
    level lastLevel = null!;

    [Params(ScaleScreen.GradeList, ScaleScreen.LevelList, ScaleScreen.Board, ScaleScreen.LevelComplete, ScaleScreen.Explain, ScaleScreen.Notebook)]
    public ScaleScreen Screen;

    [GlobalSetup]
    public void Setup()
    {
        game = GameBench.Boot(BuildLargeContent(Rows, Grades));
        lastLevel = LastLevelOfLastGrade();
        Model.SetSession(lastLevel.GradeId, lastLevel.GradeName);
        if (Screen == ScaleScreen.Notebook)
        {
            NotebookScreenBench.FinishEverything(Model);
            MarkTipSolved(Model, every: 10);
        }
    }

    GameModel Model => game.Model;

    [Benchmark]
    public int OpenAndDraw() => OpenScreen(game, Screen, lastLevel);

    [IterationCleanup]
    public void CloseScreen() => CloseOpened(game);

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    /// <summary>Opens <paramref name="screen"/> for the last grade (the end of every walk over the table) and
    /// draws one frame; returns the draw list's size.</summary>
    public static int OpenScreen(GameBench game, ScaleScreen screen, level last)
    {
        switch (screen)
        {
            case ScaleScreen.GradeList: UIMgr.S.OpenView(ViewConst.SessionView); break;
            case ScaleScreen.LevelList: UIMgr.S.OpenView(ViewConst.LevelView); break;
            case ScaleScreen.Board: UIMgr.S.OpenView(ViewConst.GameView, last); break;
            case ScaleScreen.LevelComplete: UIMgr.S.OpenView(ViewConst.GameSuccessView, last); break;
            case ScaleScreen.Explain: UIMgr.S.OpenView(ViewConst.ExplainView, (int)last.BattleId); break;
            case ScaleScreen.Notebook: UIMgr.S.OpenView(ViewConst.NotebookView); break;
        }
        return game.Frame();
    }

    public static void CloseOpened(GameBench game)
    {
        foreach (var key in new[] { ViewConst.SessionView, ViewConst.LevelView, ViewConst.GameView, ViewConst.GameSuccessView, ViewConst.ExplainView, ViewConst.NotebookView })
            while (UIMgr.S.GetLastView(key.ToString()) is not null) UIMgr.S.CloseView(key);
        game.Frames(2);
    }

    /// <summary>The median over <paramref name="runs"/> processes of this probe's <c>startup-headless</c> over
    /// <paramref name="data"/>: milliseconds from Main to the home screen open.</summary>
    static double FreshStartup(string data, int runs)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
            // Under the dotnet host the probe is its assembly; published, the process is the probe itself.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(ScaleBench).Assembly.Location);
            foreach (var a in new[] { "startup-headless", "--data", data }) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            string output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("home-open-since-main-ms=", StringComparison.Ordinal))
                ?? throw new InvalidOperationException("startup-headless printed no start-up time (exit " + child.ExitCode + "):\n" + output);
            times.Add(double.Parse(line["home-open-since-main-ms=".Length..].Trim(), CultureInfo.InvariantCulture));
        }
        times.Sort();
        return times[times.Count / 2];
    }

    public static level LastLevelOfLastGrade()
    {
        var rows = TesselApp.S.LevelConfig.List;
        var last = rows[rows.Count - 1];
        foreach (var row in rows)
            if (row.GradeId == last.GradeId && row.BattleId == last.BattleId) return row;
        return last;
    }

    /// <summary>The figures the goals speak of, gathered over one run of <see cref="Probe"/>.</summary>
    sealed class Figures
    {
        public double StartupMs, StartupFreshMs, FirstOpenWorstMs, LaterOpenWorstMs, StillFrameMs, KeystrokeMedianMs, KeystrokeWorstMs;
        public string FirstOpenWorst = "", LaterOpenWorst = "";

        public void Opened(string screen, double first, double laterWorst)
        {
            if (first > FirstOpenWorstMs) { FirstOpenWorstMs = first; FirstOpenWorst = screen; }
            if (laterWorst > LaterOpenWorstMs) { LaterOpenWorstMs = laterWorst; LaterOpenWorst = screen; }
        }

        /// <summary><c>name=value</c> lines, for bench/scale/run.sh.</summary>
        public void Print()
        {
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(c, "scale-startup-ms={0:0.0}", StartupMs));
            Console.WriteLine(string.Format(c, "scale-startup-fresh-ms={0:0.0}", StartupFreshMs));
            Console.WriteLine(string.Format(c, "scale-first-open-worst-ms={0:0.00} ({1})", FirstOpenWorstMs, FirstOpenWorst));
            Console.WriteLine(string.Format(c, "scale-later-open-worst-ms={0:0.00} ({1})", LaterOpenWorstMs, LaterOpenWorst));
            Console.WriteLine(string.Format(c, "scale-still-frame-ms={0:0.000}", StillFrameMs));
            Console.WriteLine(string.Format(c, "scale-keystroke-median-ms={0:0.000}", KeystrokeMedianMs));
            Console.WriteLine(string.Format(c, "scale-keystroke-worst-ms={0:0.000}", KeystrokeWorstMs));
        }
    }

    /// <summary>
    /// Start-up over the large table, then every screen opened five times (the first open pays for loading its
    /// template and for the code's first runs), printing the first open and the slowest and fastest of the later
    /// ones, a still frame of the grade list, then the notebook (<see cref="ProbeNotebook"/>); last the figures the
    /// goals speak of as <c>name=value</c> lines. With no rows, the shipped table.
    /// </summary>
    public static int Probe(int rows, int grades)
    {
        var figures = new Figures();
        var sw = Stopwatch.StartNew();
        // No rows: the shipped table, for comparison.
        string data = rows > 0 ? BuildLargeContent(rows, grades) : PlayContent.BuiltDataDir();
        Console.WriteLine($"content-build: {sw.Elapsed.TotalMilliseconds:0} ms ({(rows > 0 ? rows + " rows, " + grades + " grades" : "the shipped table")})");

        // The same boot as a player's start: a process of its own, without the content build's heap beside it.
        figures.StartupFreshMs = FreshStartup(data, runs: 3);
        Console.WriteLine($"start-up (Main to home, in a fresh process, median of 3): {figures.StartupFreshMs:0.0} ms");

        var forms = rows > 0 ? TraditionalForms() : null;
        sw.Restart();
        using var game = GameBench.Boot(data);
        figures.StartupMs = sw.Elapsed.TotalMilliseconds;
        if (forms is not null) GiveTraditionalForms(forms);
        Console.WriteLine($"start-up (boot to home, in process): {figures.StartupMs:0.0} ms");
        // The steps of that start, with TESSEL_STARTUP_TRACE=1.
        Engine.StartupTrace.Write(Console.Out);

        // After the start, what the home screen does not need is read (the grade pictures' bundle, the notebook's
        // lines a slice a frame): the frames until it is done, and the slowest of them.
        double worstFrame = 0;
        int frames = 0;
        for (; frames < 6000 && TesselApp.S.AfterStart is { IsCompleted: false }; frames++)
        {
            sw.Restart();
            game.Frame();
            worstFrame = Math.Max(worstFrame, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"read after the start: {frames} frames ({frames / 60.0:0.00} s), the slowest {worstFrame:0.00} ms");

        // The start-up check of the level table, run again over a copy of the table.
        var copy = TesselApp.S.LevelConfig.Clone();
        sw.Restart();
        LevelTableCheck.Apply(copy, "the copy");
        Console.WriteLine($"level table check: {sw.Elapsed.TotalMilliseconds:0.0} ms over {copy.List.Count} rows");

        var last = LastLevelOfLastGrade();
        game.Model.SetSession(last.GradeId, last.GradeName);
        // Level 1 finished, so the explanation page the level list's button opens (level 1, browsing) has its cards.
        game.Model.FinishLevel(last.GradeId);
        // The notebook is measured on its own below, with every level finished.
        foreach (var screen in Enum.GetValues<ScaleScreen>().Where(s => s != ScaleScreen.Notebook))
        {
            var times = new List<double>();
            var allocated = new List<long>();
            int gen2 = 0;
            for (int i = 0; i < 5; i++)
            {
                CloseOpened(game);
                int before = GC.CollectionCount(2);
                long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                // The explanation page as a player first meets it: from the level list, half a second after it
                // opened (the list rasterises the page's glyphs ahead meanwhile), by its 讲解 button.
                if (screen == ScaleScreen.Explain)
                {
                    UIMgr.S.OpenView(ViewConst.LevelView);
                    game.Frames(30);
                    bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                }
                sw.Restart();
                if (screen == ScaleScreen.Explain)
                {
                    UIMgr.S.OpenView(ViewConst.ExplainView, 1);
                    game.Frame();
                }
                else OpenScreen(game, screen, last);
                times.Add(sw.Elapsed.TotalMilliseconds);
                allocated.Add(GC.GetAllocatedBytesForCurrentThread() - bytesBefore);
                if (i > 0) gen2 += GC.CollectionCount(2) - before;
            }
            figures.Opened(screen.ToString(), times[0], times.Skip(1).Max());
            string how = screen == ScaleScreen.Explain ? " from the level list, level 1" : "";
            Console.WriteLine($"open {screen}{how} (grade {last.GradeId}): first {times[0]:0.00} ms ({allocated[0] / 1024} KB allocated), " +
                $"later worst {times.Skip(1).Max():0.00} ms, later best {times.Skip(1).Min():0.00} ms ({allocated.Skip(1).Max() / 1024} KB), " +
                $"{gen2} full collections in the later ones");
        }

        // The explanation page of the nine-idiom level with the longest cards (entries included), opened from its
        // board half a second after the board opened (the board rasterises the page's glyphs ahead meanwhile), with
        // its first frame: the page opens in one frame when this stays well under a frame's time.
        var longest = GameBench.LongestNineIdiomLevel();
        game.Model.SetSession(longest[0].GradeId, longest[0].GradeName);
        var explain = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            CloseOpened(game);
            UIMgr.S.OpenView(ViewConst.GameView, longest[0]);
            game.Frames(30);
            sw.Restart();
            UIMgr.S.OpenView(ViewConst.ExplainView, (int)longest[0].BattleId, longest);
            game.Frame();
            explain.Add(sw.Elapsed.TotalMilliseconds);
        }
        figures.Opened("Explain of the longest cards", explain[0], explain.Skip(1).Max());
        Console.WriteLine($"open Explain of the longest nine cards (grade {longest[0].GradeId} level {longest[0].BattleId}): first {explain[0]:0.00} ms, " +
            $"later worst {explain.Skip(1).Max():0.00} ms, later best {explain.Skip(1).Min():0.00} ms");
        game.Model.SetSession(last.GradeId, last.GradeName);

        // A frame of the grade list once it is open, with its cards of one difficulty.
        CloseOpened(game);
        UIMgr.S.OpenView(ViewConst.SessionView);
        game.Frames(10);
        var still = game.Measure(60, 300);
        figures.StillFrameMs = still.MeanMs;
        Console.WriteLine("GradeList steady frame: " + still);
        CloseOpened(game);

        ProbeNotebook(game, figures);
        figures.Print();
        return 0;
    }

    /// <summary>The words a player types into the notebook's search, one keystroke each: pinyin growing letter by
    /// letter and with a space, taken back, characters, traditional characters (one replacing another: no narrowing),
    /// and a query that matches nothing.</summary>
    static readonly string[] Keystrokes = { "h", "hu", "hua", "hua ", "hua l", "hua", "h", "", "天", "天下", "天", "", "龍", "畫龍", "畫", "", "z", "zz", "zzz", "zz", "" };

    /// <summary>The first keystrokes after an opening, measured each after the notebook is opened afresh.</summary>
    static readonly string[] FirstKeystrokes = { "h", "z", "天", "龍" };

    /// <summary>
    /// The notebook with every level finished and every tenth idiom solved by a tip: its first and later openings
    /// (list and first frame), each keystroke of <see cref="Keystrokes"/> (the search field's change and the frame
    /// that shows it), and a still frame.
    /// </summary>
    static void ProbeNotebook(GameBench game, Figures figures)
    {
        NotebookScreenBench.FinishEverything(game.Model);
        MarkTipSolved(game.Model, every: 10);
        var sw = new Stopwatch();
        var opens = new List<double>();
        var pauses = new List<double>(); // the collector's pauses in each opening
        long firstBytes = 0, laterBytes = 0;
        int openGen2 = 0;
        for (int i = 0; i < 5; i++)
        {
            if (UIMgr.S.GetLastView(ViewConst.NotebookView.ToString()) is not null) { UIMgr.S.CloseView(ViewConst.NotebookView); game.Frames(2); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gen2Before = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            sw.Restart();
            UIMgr.S.OpenView(ViewConst.NotebookView);
            game.Frame();
            opens.Add(sw.Elapsed.TotalMilliseconds);
            pauses.Add((GC.GetTotalPauseDuration() - pause).TotalMilliseconds);
            if (i == 0) firstBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            else
            {
                laterBytes = Math.Max(laterBytes, GC.GetAllocatedBytesForCurrentThread() - before);
                openGen2 += GC.CollectionCount(2) - gen2Before;
            }
        }
        figures.Opened("Notebook", opens[0], opens.Skip(1).Max());
        var view = UIMgr.S.GetView<NotebookView>(ViewConst.NotebookView)!;
        Console.WriteLine($"open Notebook ({view.m_Entries.Count} lines, every level finished): first {opens[0]:0.00} ms ({firstBytes / 1024} KB allocated), " +
            $"later worst {opens.Skip(1).Max():0.00} ms, later best {opens.Skip(1).Min():0.00} ms ({laterBytes / 1024} KB at most), {openGen2} full collections in the later ones; " +
            $"the openings {string.Join(", ", opens.Select(o => o.ToString("0.0", CultureInfo.InvariantCulture)))} ms, the collector's pauses in them {string.Join(", ", pauses.Select(p => p.ToString("0.0", CultureInfo.InvariantCulture)))} ms");

        // Rounds of the same typing, a pause of a player's pace between them: the first round pays for the code's
        // first runs and the new glyphs; in the pauses the runtime compiles the busiest code again, optimised (it
        // waits for 100 ms without new code first). The figures are the last round's, with the first round's worst.
        double firstRoundWorst = 0;
        var times = new List<double>();
        int gen2 = 0;
        const int Rounds = 10;
        for (int round = 0; round < Rounds; round++)
        {
            times.Clear();
            gen2 = GC.CollectionCount(2);
            foreach (var query in Keystrokes)
            {
                sw.Restart();
                view.m_Search.Value = query;
                game.Frame();
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (round == Rounds - 1) Console.WriteLine($"  keystroke \"{query}\": {times[^1]:0.000} ms, {view.m_Entries.Count} lines listed");
            }
            gen2 = GC.CollectionCount(2) - gen2;
            if (round == 0) firstRoundWorst = times.Max();
            Thread.Sleep(250);
        }
        // The first keystroke after an opening: nothing found before it to narrow from.
        foreach (var query in FirstKeystrokes)
        {
            UIMgr.S.CloseView(ViewConst.NotebookView);
            game.Frames(2);
            UIMgr.S.OpenView(ViewConst.NotebookView);
            game.Frames(2);
            view = UIMgr.S.GetView<NotebookView>(ViewConst.NotebookView)!;
            sw.Restart();
            view.m_Search.Value = query;
            game.Frame();
            times.Add(sw.Elapsed.TotalMilliseconds);
            Console.WriteLine($"  first keystroke after opening \"{query}\": {times[^1]:0.000} ms, {view.m_Entries.Count} lines listed");
        }
        var sorted = times.Order().ToList();
        figures.KeystrokeMedianMs = sorted[sorted.Count / 2];
        figures.KeystrokeWorstMs = sorted[^1];
        Console.WriteLine($"Notebook keystroke (change and frame): median {figures.KeystrokeMedianMs:0.000} ms, worst {figures.KeystrokeWorstMs:0.000} ms, " +
            $"{gen2} full collections over {times.Count} keystrokes; first round's worst {firstRoundWorst:0.000} ms");
        // The notebook's filtering alone, for the same keystrokes: what a keystroke costs before the list is shown.
        var listed = new List<NotebookEntry>();
        for (int round = 0; round < Rounds; round++)
            foreach (var query in Keystrokes)
            {
                sw.Restart();
                Notebook.Shared.Filter(query, listed);
                double ms = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                view.m_Scroll.SetData(listed);
                double set = sw.Elapsed.TotalMilliseconds;
                if (round == Rounds - 1) Console.WriteLine($"  filter alone \"{query}\": {ms:0.000} ms; the list given to the scroll view {set:0.000} ms");
            }
        view.m_Search.Value = "";
        game.Frames(10);
        var still = game.Measure(60, 300);
        figures.StillFrameMs = Math.Max(figures.StillFrameMs, still.MeanMs);
        Console.WriteLine("Notebook steady frame: " + still);
        UIMgr.S.CloseView(ViewConst.NotebookView);
        game.Frames(2);
    }

    /// <summary>The traditional forms of the shipped idioms as the content build writes them: the generated table is
    /// built with the data model's rules alone, which write none.</summary>
    static Dictionary<string, string> TraditionalForms()
    {
        var read = LevelTableSource.Read(PlayContent.RepoContentDir);
        var forms = new Dictionary<string, string>();
        if (read.Traditional is { } traditional)
            foreach (var row in read.Rows) forms.TryAdd(row.Idiom, traditional.Idiom(row.Idiom));
        return forms;
    }

    /// <summary>Gives the rows of the table in use their idioms' traditional forms, as a table built with them holds,
    /// before the notebook's lines and index read them (they are read a moment after the start).</summary>
    static void GiveTraditionalForms(Dictionary<string, string> forms)
    {
        if (Notebook.Preparing || TesselApp.S.AfterStart is not { IsCompleted: false }) throw new InvalidOperationException("the notebook's index was begun before the traditional forms were given");
        int given = 0;
        foreach (var row in TesselApp.S.LevelConfig.List)
            if (forms.TryGetValue(row.Idiom, out var form) && form != row.Idiom) { row.IdiomHant = form; given++; }
        Console.WriteLine($"traditional forms: {given} rows given theirs");
    }

    /// <summary>Records every <paramref name="every"/>-th idiom of the table as solved by a tip, as a save of a
    /// player who used tips would hold.</summary>
    static void MarkTipSolved(GameModel model, int every)
    {
        var data = (GameData)typeof(GameModel).GetField("m_GameData", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(model)!;
        var rows = TesselApp.S.LevelConfig.List;
        for (int i = 0; i < rows.Count; i += every) data.m_TipSolved.Add((int)rows[i].Id);
    }

    /// <summary>
    /// A data folder built from the repository's content with a generated level table of <paramref name="rows"/>
    /// rows in <paramref name="grades"/> grades (a third of them at each difficulty, levels of that difficulty's
    /// size where the rows allow), idioms and meanings taken from the shipped table, and a copy of a shipped grade
    /// picture for every grade.
    /// </summary>
    public static string BuildLargeContent(int rows, int grades)
    {
        string repoContent = PlayContent.RepoContentDir;
        string root = Directory.CreateTempSubdirectory("tessel-scale-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => PlayContent.TryDelete(root);
        string content = Path.Combine(root, "content");
        CopyTree(repoContent, content, skip: Path.Combine(repoContent, "levels"));

        var sample = SampleRows(repoContent);
        string levels = Path.Combine(content, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "generated.tsv"), GenerateTable(rows, grades, sample), new UTF8Encoding(false));

        string sessions = Path.Combine(content, "assets", "sessions");
        int shipped = Directory.GetFiles(sessions, "session*.png").Length;
        for (int g = shipped + 1; g <= grades; g++)
            File.Copy(Path.Combine(sessions, "session" + ((g - 1) % shipped + 1) + ".png"), Path.Combine(sessions, "session" + g + ".png"));

        string output = Path.Combine(root, "Data");
        // The generated table repeats the shipped idioms, so only the data model's rules can hold.
        var result = ContentBuilder.Build(content, output, ContentBuilder.HostPlatform, LevelTableRules.DataModel);
        if (result.Errors.Count > 0)
            throw new InvalidOperationException("The generated content did not build:" + Environment.NewLine + string.Join(Environment.NewLine, result.Errors.Take(20)));
        return output;
    }

    record struct Sample(string GradeName, string Idiom, string Pinyin, string Meaning);

    static List<Sample> SampleRows(string contentDir)
    {
        var list = new List<Sample>();
        var seen = new HashSet<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(contentDir, "levels"), "*.tsv").Order(StringComparer.Ordinal))
            foreach (var line in File.ReadLines(file).Skip(1))
            {
                var f = line.Split('\t');
                if (f.Length == 7 && !line.StartsWith('#') && seen.Add(f[4])) list.Add(new Sample(f[1], f[4], f[5], f[6]));
            }
        return list;
    }

    /// <summary>The table as the content source writes it: grades in order, levels 1, 2, 3 … in each.</summary>
    static string GenerateTable(int rows, int grades, List<Sample> sample)
    {
        var sb = new StringBuilder("grade\tgrade_name\tdifficulty\tlevel\tidiom\tpinyin\tmeaning\n");
        var gradeNames = sample.Select(s => s.GradeName).Distinct().ToList();
        int next = 0;
        for (int g = 1; g <= grades; g++)
        {
            int gradeRows = rows / grades + (g <= rows % grades ? 1 : 0);
            int difficulty = (g - 1) * 3 / grades + 1;
            int size = difficulty switch { 1 => 4, 2 => 6, _ => 9 };
            string name = gradeNames[(g - 1) % gradeNames.Count];
            int level = 0;
            foreach (int count in SplitIntoLevels(gradeRows, size))
            {
                level++;
                for (int k = 0; k < count; k++)
                {
                    // Consecutive distinct idioms: no level holds one twice.
                    var s = sample[next++ % sample.Count];
                    sb.Append(g.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(name).Append('\t')
                      .Append(difficulty.ToString(CultureInfo.InvariantCulture)).Append('\t')
                      .Append(level.ToString(CultureInfo.InvariantCulture)).Append('\t')
                      .Append(s.Idiom).Append('\t').Append(s.Pinyin).Append('\t').Append(s.Meaning).Append('\n');
                }
            }
        }
        return sb.ToString();
    }

    /// <summary>Level sizes (4, 6 or 9) adding up to <paramref name="rows"/>, as many of <paramref name="preferred"/>
    /// as the total allows.</summary>
    static List<int> SplitIntoLevels(int rows, int preferred)
    {
        int[] sizes = { 4, 6, 9 };
        // reachable[n]: n rows split into levels of the three sizes.
        var reachable = new bool[rows + 1];
        reachable[0] = true;
        for (int n = 1; n <= rows; n++)
            foreach (int s in sizes) if (n >= s && reachable[n - s]) reachable[n] = true;
        if (!reachable[rows]) throw new ArgumentException(rows + " rows cannot be split into levels of 4, 6 or 9");
        var result = new List<int>();
        int left = rows;
        while (left > 0)
        {
            int take = left >= preferred && reachable[left - preferred] ? preferred : sizes.Reverse().First(s => left >= s && reachable[left - s]);
            result.Add(take);
            left -= take;
        }
        return result;
    }

    static void CopyTree(string from, string to, string skip)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from))
            if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(skip), StringComparison.Ordinal))
                CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)), skip);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
