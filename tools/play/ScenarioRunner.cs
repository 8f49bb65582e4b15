using System.Collections;
using System.Globalization;
using Engine;
using Engine.Storage;
using Engine.UI;
using Varn;

namespace Tessel.Play;

/// <summary>How a scenario is run.</summary>
public sealed class PlayOptions
{
    /// <summary>The game's save folder; a new temporary one (deleted afterwards) when null.</summary>
    public string? SaveDir { get; init; }
    /// <summary>A built data folder; the repository's content built once per process when null.</summary>
    public string? DataDir { get; init; }
    /// <summary>Run in the desktop window (needed for screenshots).</summary>
    public bool Window { get; init; }
    /// <summary>Receives one line per command run, and the new error log lines after it; nothing when null.</summary>
    public TextWriter? Trace { get; init; }
}

/// <summary>The outcome of a scenario. On failure <see cref="Line"/> is the failing command's line (0 when the
/// game did not boot) and <see cref="Message"/> says what was expected and what was found.</summary>
public sealed record ScenarioResult(string Name, bool Passed, int Line, string Message, int CommandsRun, IReadOnlyList<string> ErrorLog)
{
    /// <summary>
    /// A failure reads like a compiler message: "demo.txt:7: expect-coins 5: coins are 3, expected
    /// 5".
    /// </summary>
    public override string ToString() => Passed
        ? Name + ": passed (" + CommandsRun + " commands)"
        : Name + ":" + Line + ": " + Message;
}

/// <summary>A command whose expectation did not hold or that could not be carried out.</summary>
public sealed class ScenarioFailure : Exception
{
    public ScenarioFailure(string message) : base(message) { }
}

/// <summary>
/// Runs scenario files against the real game: boots it (see <see cref="GameSession"/>), runs the commands in
/// order and stops at the first one that fails. The grammar is in tools/play/README.md.
/// </summary>
public sealed class ScenarioRunner
{
    /// <summary>Game time a solving command waits for the board to accept an idiom.</summary>
    public const double SolveTimeoutSeconds = 5;

    readonly PlayOptions options;
    GameSession? session;
    long? fixedTime;
    // The language of the system's locale (set-locale), which the first start follows.
    string? systemLanguage;

    ScenarioRunner(PlayOptions options) => this.options = options;

    public static ScenarioResult RunFile(string path, PlayOptions? options = null) =>
        Run(File.ReadAllText(path), Path.GetFileName(path), options);

    /// <summary>
    /// A syntax error anywhere in the text is reported before the game boots, with no command run,
    /// so a scenario never runs halfway into a typing mistake in its quoting.
    /// </summary>
    public static ScenarioResult Run(string text, string name, PlayOptions? options = null)
    {
        options ??= new PlayOptions();
        List<ScenarioCommand> commands;
        try { commands = ScenarioParser.Parse(text); }
        catch (ScenarioSyntaxException e) { return new ScenarioResult(name, false, e.Line, e.Message, 0, Array.Empty<string>()); }
        return new ScenarioRunner(options).Execute(name, commands);
    }

    ScenarioResult Execute(string name, List<ScenarioCommand> commands)
    {
        string saveDir = options.SaveDir ?? Directory.CreateTempSubdirectory("tessel-play-save-").FullName;
        IFrameDriver? frames = null;
        int ran = 0;
        ScenarioCommand? current = null;
        try
        {
            string dataDir = options.DataDir ?? PlayContent.BuiltDataDir();
            // A window.json in a given save folder places the window (a large window's screenshots).
            string placement = Path.Combine(saveDir, "window.json");
            frames = options.Window ? new WindowFrames(options.SaveDir != null && File.Exists(placement) ? placement : null) : new HeadlessFrames();
            int printedErrors = 0;
            foreach (var command in commands)
            {
                current = command;
                // Clock settings before the first other command apply from the very start of the game.
                if (session == null && command.Name is not ("set-time" or "set-day" or "set-locale"))
                {
                    session = GameSession.Start(dataDir, saveDir, frames, systemLanguage: systemLanguage);
                    session.FixedUnixSeconds = fixedTime;
                }
                options.Trace?.WriteLine(name + ":" + command.Line + ": " + command.Text);
                Run(command);
                ran++;
                if (options.Trace != null && session != null)
                {
                    var errors = session.Errors;
                    for (; printedErrors < errors.Count; printedErrors++) options.Trace.WriteLine("  error log: " + errors[printedErrors]);
                }
            }
            return new ScenarioResult(name, true, 0, "", ran, session?.Errors ?? Array.Empty<string>());
        }
        catch (Exception e) when (e is ScenarioFailure or TargetException)
        {
            return Fail(name, current, e.Message, ran);
        }
        catch (Exception e)
        {
            return Fail(name, current, e.GetType().Name + ": " + e.Message, ran);
        }
        finally
        {
            session?.Dispose();
            session = null;
            frames?.Dispose();
            if (options.SaveDir == null) PlayContent.TryDelete(saveDir);
        }
    }

    /// <summary>Resizes the canvas as a window of another shape would, then runs a frame (the re-laid screen). The
    /// desktop window sets the width from its own size each frame, so in a window this holds for one frame only.</summary>
    void SetWidth(string arg)
    {
        if (!float.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float w) || w <= 0)
            throw new ScenarioFailure("a canvas width is a positive number of canvas units, not \"" + arg + "\"");
        if (w < Engine.Canvas.PortraitWidth || w > MathF.Floor(Engine.Canvas.WidestWidth))
            throw new ScenarioFailure($"a canvas width is between {Engine.Canvas.PortraitWidth:0} and {MathF.Floor(Engine.Canvas.WidestWidth):0}, not {arg}");
        var game = Live;
        Engine.Canvas.SetWidth(w);
        game.Frame();
    }

    /// <summary>
    /// Called from the catch blocks, before the finally block clears the session, so its error log
    /// can still be read. If booting itself threw, the session was never assigned and the log is
    /// empty.
    /// </summary>
    ScenarioResult Fail(string name, ScenarioCommand? command, string message, int ran)
    {
        var errors = session?.Errors ?? Array.Empty<string>();
        string text = command == null ? message : command.Text + ": " + message;
        return new ScenarioResult(name, false, command?.Line ?? 0, text, ran, errors);
    }

    /// <summary>
    /// The session whether or not the game has quit. expect-save and restart use it, because
    /// checking the save after a quit and booting again are what a scenario does then.
    /// </summary>
    GameSession Game => session ?? throw new ScenarioFailure("the game is not running");

    GameSession Live
    {
        get
        {
            var s = Game;
            if (s.HasQuit) throw new ScenarioFailure("the game has quit; only restart, expect-save, set-time and set-day may follow");
            return s;
        }
    }

    void Run(ScenarioCommand c)
    {
        switch (c.Name)
        {
            case "click": Args(c, 1); Click(Targets.ResolveNode(c.Args[0]), c.Args[0]); break;
            case "key": Args(c, 1); Live.Key(ParseKey(c.Args[0])); break;
            case "double-click": Args(c, 1); DoubleClick(Targets.ResolveNode(c.Args[0]), c.Args[0]); break;
            case "hover": Args(c, 1); Live.Hover(Targets.ResolveNode(c.Args[0])); break;
            case "wheel": Args(c, 2); Live.Wheel(Targets.ResolveNode(c.Args[0]), Notches(c.Args[1])); break;
            case "wait": Args(c, 1); Wait(c.Args[0]); break;
            case "type": Args(c, 1); Live.Type(c.Args[0]); break;
            case "expect-text": Args(c, 2); ExpectText(c.Args[0], c.Args[1]); break;
            case "expect-shown": Args(c, 1); ExpectActive(c.Args[0], true); break;
            case "expect-focus": Args(c, 1); ExpectFocus(c.Args[0]); break;
            case "expect-tweens": Args(c, 1); Equal("running tweens", Int(c.Args[0]), Engine.Tweening.TweenRunner.For(Live.Loop).ActiveCount); break;
            case "expect-hidden": Args(c, 1); ExpectActive(c.Args[0], false); break;
            case "expect-count": Args(c, 2); ExpectCount(c.Args[0], Int(c.Args[1])); break;
            case "expect-open": Args(c, 1); ExpectOpen(c.Args[0], true); break;
            case "expect-closed": Args(c, 1); ExpectOpen(c.Args[0], false); break;
            case "expect-coins": Args(c, 1); Equal("coins", Int(c.Args[0]), Live.Model.CoinNum); break;
            case "expect-level":
                Args(c, 2);
                Equal("current level of grade " + c.Args[0], UInt(c.Args[1]), Live.Model.GetCurLevelByGradeId(Grade(c.Args[0])));
                break;
            case "expect-save": Args(c, 2); ExpectSave(c.Args[0], c.Args[1]); break;
            case "set-width": Args(c, 1); SetWidth(c.Args[0]); break;
            case "set-coins": Args(c, 1); Live.Model.AddCoin(Int(c.Args[0]) - Live.Model.CoinNum, 0); break;
            case "set-level": Args(c, 2); SetLevel(Grade(c.Args[0]), UInt(c.Args[1])); break;
            case "solve-one": Args(c, 0); SolveOne(); break;
            case "solve-level": Args(c, 0); SolveLevel(); break;
            case "tap-wrong": Args(c, 0); TapWrong(); break;
            case "seed": Args(c, 1); Engine.RandomSource.Seed(Int(c.Args[0])); break;
            case "tap-char": Args(c, 1); TapChar(c.Args[0]); break;
            case "set-tip": Args(c, 1); SetTip(Int(c.Args[0])); break;
            case "ad": Args(c, 1); Live.Ads.EnqueueReward(Int(c.Args[0])); break;
            case "set-time":
                Args(c, 1);
                FixTime(Long(c.Args[0]));
                break;
            case "set-day":
                Args(c, 1);
                SetDay(c.Args[0]);
                break;
            case "set-locale":
                Args(c, 1);
                if (session != null) throw new ScenarioFailure("set-locale is the system's locale at the first start: it comes before every other command but set-time and set-day");
                systemLanguage = Varn.Strings.SystemLanguageOf(n => n == "LANG" ? c.Args[0] : null, linux: true, uiCulture: "");
                break;
            case "review-answer":
                if (c.Args.Count != 2 || c.Args[1] != "by-keys") Args(c, 1);
                ReviewAnswer(c.Args[0], byKeys: c.Args.Count == 2);
                break;
            case "expect-due": Args(c, 1); Equal("idioms due today", Int(c.Args[0]), Review.DueCount(ReviewModel.Today)); break;
            case "expect-due-in": Args(c, 2); ExpectDueIn(Int(c.Args[0]), Int(c.Args[1])); break;
            case "expect-next": Args(c, 2); ExpectNext(c.Args[0], Int(c.Args[1])); break;
            case "expect-stat": Args(c, 2); ExpectStat(c.Args[0], c.Args[1]); break;
            case "pause": Args(c, 0); Live.Pause(true); break;
            case "resume": Args(c, 0); Live.Pause(false); break;
            case "quit": Args(c, 0); Live.Quit(); break;
            case "restart": Args(c, 0); Game.Restart(); break;
            case "screenshot": Args(c, 1); Screenshot(c.Args[0]); break;
            default: throw new ScenarioFailure("unknown command \"" + c.Name + "\"");
        }
    }

    static void Args(ScenarioCommand c, int count)
    {
        if (c.Args.Count != count)
            throw new ScenarioFailure(c.Name + " takes " + count + " argument(s), got " + c.Args.Count);
    }

    /// <summary>A key with optional modifiers joined by '+': "Escape", "Enter", "KeypadEnter", "F11", "Alt+Enter".</summary>
    static (Engine.Input.Key Key, Engine.Input.KeyModifiers Modifiers) ParseKey(string text)
    {
        // The last part is the key and the parts before it are modifiers: "Ctrl+Shift+A" gives
        // Control and Shift combined, with key A.
        var parts = text.Split('+');
        var mods = Engine.Input.KeyModifiers.None;
        for (int i = 0; i < parts.Length - 1; i++)
            mods |= parts[i].ToLowerInvariant() switch
            {
                "shift" => Engine.Input.KeyModifiers.Shift,
                "ctrl" or "control" => Engine.Input.KeyModifiers.Control,
                "alt" => Engine.Input.KeyModifiers.Alt,
                "super" => Engine.Input.KeyModifiers.Super,
                _ => throw new ScenarioFailure("unknown modifier " + parts[i] + " in " + text + " (Shift, Ctrl, Alt, Super)"),
            };
        // Enum.TryParse also accepts numbers, so "65" would pass as whatever key has that value.
        // The int check refuses it; the digit keys are written by name, such as D1.
        if (!Enum.TryParse<Engine.Input.Key>(parts[^1], ignoreCase: true, out var key) || key == Engine.Input.Key.None || int.TryParse(parts[^1], out _))
            throw new ScenarioFailure("unknown key " + parts[^1] + " (e.g. Escape, Enter, KeypadEnter, F11, A, D1, Space)");
        return (key, mods);
    }

    /// <summary>
    /// Parsing uses the invariant culture, so a scenario reads the same on every machine. "-5" is
    /// accepted, while "1,000", "1.5" and values beyond the int range fail the command.
    /// </summary>
    static int Int(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new ScenarioFailure("not a whole number: " + s);
    /// <summary>
    /// NumberStyles.None allows digits only, so a sign or blank is refused: "-1" and "+1" both
    /// fail.
    /// </summary>
    static uint UInt(string s) => uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw new ScenarioFailure("not a whole number ≥ 0: " + s);
    static long Long(string s) => long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new ScenarioFailure("not a whole number: " + s);

    static void Equal<T>(string what, T expected, T actual)
    {
        if (!EqualityComparer<T>.Default.Equals(expected, actual))
            throw new ScenarioFailure(what + ": " + actual + ", expected " + expected);
    }

    // ---- pointer ----

    void Click(Node node, string shown)
    {
        // GameSession.Click reports a hidden, destroyed or covered node with
        // InvalidOperationException. Converting it keeps the exception's type name out of the
        // scenario's message.
        try { Live.Click(node, shown); }
        catch (InvalidOperationException e) { throw new ScenarioFailure(e.Message); }
    }

    // Clicks the node, then at once again at the same point, whatever is there by then (a double click).
    void DoubleClick(Node node, string shown)
    {
        LayoutRebuilder.Current?.RebuildDirty();
        var p = node.WorldRect.Center;
        Click(node, shown);
        Live.TapAtOnce(p);
    }

    static float Notches(string arg) =>
        float.TryParse(arg, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n)
            ? n : throw new ScenarioFailure("wheel takes a number of notches (e.g. -3, positive up): " + arg);

    void Wait(string arg)
    {
        var s = Live;
        // "30f" runs exactly 30 frames. "1.5f" fails in UInt, as frames must be whole.
        if (arg.EndsWith('f'))
        {
            s.RunFrames((int)UInt(arg[..^1]));
            return;
        }
        // No sign is allowed, so "-1" is refused. Advance rounds up to whole frames of 1/60 s: 1.5
        // gives 90 frames, and 0.01 still gives one.
        if (!double.TryParse(arg, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds))
            throw new ScenarioFailure("wait takes seconds (e.g. 1.5) or frames (e.g. 30f): " + arg);
        s.Advance(seconds);
    }

    // ---- expectations ----

    void ExpectText(string target, string expected)
    {
        _ = Live;
        var value = Targets.Resolve(target);
        // A target that is itself a string (a sprite's Name, say) is compared as it is.
        if (value is string s)
        {
            if (s != expected) throw new ScenarioFailure(target + " is \"" + s + "\", expected \"" + expected + "\"");
            return;
        }
        // The value itself is used if it is a Text, then a Text on its node, then one found below
        // the node. Only the string is compared; a node's visibility is left to expect-shown.
        Text? text = value as Text ?? Targets.NodeOf(value, target).GetComponent<Text>() ?? Targets.NodeOf(value, target).GetComponentInChildren<Text>(true);
        if (text is null) throw new ScenarioFailure(target + " shows no text");
        if (text.Value != expected) throw new ScenarioFailure(target + " shows \"" + text.Value + "\", expected \"" + expected + "\"");
    }

    void ExpectActive(string target, bool shown)
    {
        _ = Live;
        var node = Targets.ResolveNode(target);
        // Uses the state in the hierarchy, so a node under an inactive parent is hidden. A node
        // that is active but covered by another still counts as shown; only a click tests that.
        if (node.ActiveInHierarchy != shown)
            throw new ScenarioFailure(target + " (" + node.Path + ") is " + (shown ? "hidden" : "shown"));
    }

    // The ring shows on T's node (a control, or a node that holds one).
    void ExpectFocus(string target)
    {
        _ = Live;
        var node = Targets.ResolveNode(target);
        var fs = FocusSystem.Current;
        fs.Refresh();
        var at = fs.Focused?.Node;
        if (!fs.RingVisible) throw new ScenarioFailure("the focus ring is hidden (the focus is on " + (at?.Path ?? "nothing") + ")");
        if (!ReferenceEquals(at, node)) throw new ScenarioFailure("the focus ring is on " + (at?.Path ?? "nothing") + ", expected " + node.Path);
    }

    void ExpectCount(string target, int expected)
    {
        _ = Live;
        var value = Targets.Resolve(target);
        int count;
        string what;
        if (value is IList list) { count = list.Count; what = "element(s)"; }
        else
        {
            var node = Targets.NodeOf(value, target);
            if (Targets.ShownCards(node) is { } cards) { count = cards.Count; what = "card(s) shown"; }
            else { count = node.Children.Count(n => n.ActiveSelf); what = "shown child node(s)"; }
        }
        if (count != expected) throw new ScenarioFailure(target + " has " + count + " " + what + ", expected " + expected);
    }

    void ExpectOpen(string viewKey, bool open)
    {
        _ = Live;
        // Without this check a misspelt key would look like a view that is not open, and
        // expect-closed could pass for the wrong reason.
        if (!Enum.TryParse<ViewConst>(viewKey, out _)) throw new ScenarioFailure("unknown view key " + viewKey);
        bool isOpen = UIMgr.S.GetLastView(viewKey) is not null;
        if (isOpen != open) throw new ScenarioFailure(viewKey + " is " + (isOpen ? "open" : "not open"));
    }

    /// <summary>Compares the value stored under <paramref name="key"/> in the save file on disk (read afresh, so
    /// only what was written durably counts) with <paramref name="expected"/>.</summary>
    void ExpectSave(string key, string expected)
    {
        var s = Game;
        string actual = SaveText(new SaveStore(s.SaveFile), key);
        string want = string.Concat(expected.Where(ch => !char.IsWhiteSpace(ch)));
        // A map keyed by grades may name them by their place in a tab ({easy.1:2}): written as the save keys them.
        if (want.Length > 2 && want[0] == '{' && want[^1] == '}' && want.Any(char.IsAsciiLetter))
            want = "{" + string.Join(",", want[1..^1].Split(',')
                .Select(pair => pair.Split(':'))
                .Select(p => p.Length == 2 ? (Key: Grade(p[0]), Value: p[1]) : throw new ScenarioFailure("not a map entry KEY:VALUE: " + string.Join(":", p)))
                .OrderBy(p => p.Key)
                .Select(p => p.Key.ToString(CultureInfo.InvariantCulture) + ":" + p.Value)) + "}";
        if (actual != want) throw new ScenarioFailure("the save file holds " + actual + " under " + key + ", expected " + want);
    }

    /// <summary>A stored value as the scenario grammar writes it: 12, true, [1,2], {1:3,2:2} (keys ascending) or absent.</summary>
    public static string SaveText(SaveStore store, string key)
    {
        // The stored kind picks the loader, so the default values passed below only fill the
        // parameter. The last case takes every remaining kind as a map; a new kind needs its own
        // case above it.
        switch (store.KindOf(key))
        {
            case null: return "absent";
            case SaveValueKind.Int: return store.LoadInt(key, 0).ToString(CultureInfo.InvariantCulture);
            case SaveValueKind.Long: return store.LoadLong(key, 0).ToString(CultureInfo.InvariantCulture);
            case SaveValueKind.Bool: return store.LoadBool(key, false) ? "true" : "false";
            case SaveValueKind.IntList:
                return "[" + string.Join(",", store.LoadIntList(key, new List<int>()).Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]";
            default:
                var map = store.LoadUIntMap(key, new Dictionary<uint, uint>());
                // Sorted by key because a dictionary promises no order, and the text must be the
                // same for equal maps.
                return "{" + string.Join(",", map.OrderBy(p => p.Key).Select(p => p.Key.ToString(CultureInfo.InvariantCulture) + ":" + p.Value.ToString(CultureInfo.InvariantCulture))) + "}";
        }
    }

    static readonly string[] TabNames = { "easy", "medium", "hard" };
    Dictionary<string, uint>? gradeOfPlace;

    /// <summary>A grade named as a scenario writes it: its id (<c>7</c>), or its place in a tab as the grade list shows
    /// it (<c>easy.1</c>, the first grade of the easy tab; <c>medium.N</c>, <c>hard.N</c>), so that a scenario about
    /// "the first grade" follows the list's order rather than an id.</summary>
    uint Grade(string name)
    {
        if (uint.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out uint id)) return id;
        if (gradeOfPlace is null)
        {
            _ = Game;
            gradeOfPlace = new Dictionary<string, uint>(StringComparer.Ordinal);
            var index = GameModel.Index;
            for (int t = 0; t < TabNames.Length; t++)
            {
                var grades = index.GradeFirstRows((uint)(t + 1));
                for (int n = 0; n < grades.Count; n++)
                    gradeOfPlace[TabNames[t] + "." + (n + 1).ToString(CultureInfo.InvariantCulture)] = grades[n].GradeId;
            }
        }
        return gradeOfPlace.TryGetValue(name, out uint grade) ? grade
            : throw new ScenarioFailure("not a grade: " + name + " (a grade id, or easy.N, medium.N, hard.N for the N-th grade a tab lists)");
    }

    void SetLevel(uint grade, uint level)
    {
        var model = Live.Model;
        if (model.GetCurLevelByGradeId(grade) > level)
            throw new ScenarioFailure("grade " + grade + " is at level " + model.GetCurLevelByGradeId(grade) + " already; progress only moves on");
        // Each level is finished as if played cleanly today: its idioms go into review too.
        while (model.GetCurLevelByGradeId(grade) < level)
        {
            uint finished = model.GetCurLevelByGradeId(grade);
            model.FinishLevel(grade);
            Review.BeginBoard(grade, finished, resumed: false);
            Review.LearnLevel(grade, finished, Array.Empty<uint>(), ReviewModel.Today);
        }
    }

    // ---- the review ----

    static ReviewModel Review => TesselApp.S.GetSystem<ReviewSystem>()!.GetModel<ReviewModel>()!;

    static StatsModel Stats => TesselApp.S.GetSystem<StatsSystem>()!.GetModel<StatsModel>()!;

    /// <summary>The stats page's figure NAME as the page works it out today (the page need not be open).</summary>
    void ExpectStat(string name, string expected)
    {
        _ = Live;
        int today = ReviewModel.Today;
        var s = Stats.Figures(today);
        string? found = name switch
        {
            "learned" => N(s.Learned),
            "known" => N(s.Known),
            "due" => N(s.DueToday),
            "reviews" => N(s.ReviewsDone),
            "accuracy" => s.AccuracyPercent < 0 ? "-" : N(s.AccuracyPercent),
            "streak" => N(s.Streak),
            "best" => N(s.BestStreak),
            "freezes" => N(s.Freezes),
            "goal" => Stats.GoalMet(today) ? "met" : "open",
            "today-reviews" => N(Stats.Log[today].Reviews),
            "today-levels" => N(Stats.Log[today].Levels),
            _ when name.StartsWith("levels-", StringComparison.Ordinal) && TabOf(name) is int t => N(s.TabLevelsDone[t]) + "/" + N(s.TabLevels[t]),
            _ when name.StartsWith("known-", StringComparison.Ordinal) && TabOf(name) is int t => N(s.TabKnown[t]),
            _ when name.StartsWith("forecast-", StringComparison.Ordinal) && int.TryParse(name[9..], NumberStyles.None, CultureInfo.InvariantCulture, out int d) && d < StudyStats.ForecastDays => N(s.Forecast[d]),
            _ => null,
        };
        if (found is null)
            throw new ScenarioFailure("expect-stat knows no figure '" + name + "' (learned, known, due, reviews, accuracy, streak, best, freezes, goal, today-reviews, today-levels, levels-1…3, known-1…3, forecast-0…13)");
        if (found != expected) throw new ScenarioFailure("expected stat " + name + " " + expected + ", found " + found);

        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        static int? TabOf(string name) =>
            int.TryParse(name[(name.IndexOf('-') + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int tab) && tab >= 1 && tab <= StudyStats.Tabs ? tab - 1 : null;
    }

    /// <summary>Fixes the clock at local noon of day N (days since 1970-01-01 in the machine's time zone), or N days
    /// after today for "+N".</summary>
    void SetDay(string arg)
    {
        int day = arg.StartsWith('+') ? ReviewModel.Today + Int(arg[1..]) : Int(arg);
        FixTime(LocalDay.NoonOf(day));
    }

    // The clock stays at these seconds, from now and in every game (re)started later.
    void FixTime(long unixSeconds)
    {
        fixedTime = unixSeconds;
        Clock.SetUnixSeconds(unixSeconds);
        if (session != null) session.FixedUnixSeconds = fixedTime;
    }

    void ExpectDueIn(int days, int expected)
    {
        _ = Live;
        var memory = Review.Memory;
        int today = ReviewModel.Today, n = 0;
        for (int i = 0; i < memory.Count; i++)
            if (memory[i].DueDay - today == days && memory.IndexOf(memory[i].RowId) == i) n++;
        Equal("idioms due in " + days + " day(s)", expected, n);
    }

    void ExpectNext(string idiom, int days)
    {
        _ = Live;
        var row = TesselApp.S.LevelConfig.List.FirstOrDefault(r => r.Idiom == idiom) ?? throw new ScenarioFailure("no idiom " + idiom + " in the level table");
        int i = Review.Memory.IndexOf(row.Id);
        if (i < 0) throw new ScenarioFailure(idiom + " has no memory record");
        Equal("days until " + idiom + " is due", days, Review.Memory[i].DueDay - ReviewModel.Today);
    }

    /// <summary>Answers the open review's question through its controls: right, wrong (a wrong choice or four
    /// characters that are not the idiom) or reveal (看答案); with <paramref name="byKeys"/> through the digit keys and
    /// Enter instead of taps. After a right answer it waits until the screen has moved on.</summary>
    void ReviewAnswer(string how, bool byKeys)
    {
        var s = Live;
        var view = UIMgr.S.GetView<ReviewView>(ViewConst.ReviewView) ?? throw new ScenarioFailure("no ReviewView is open");
        var card = view.CurrentCard ?? throw new ScenarioFailure("the review has no question open");
        if (!view.m_Question.ActiveInHierarchy) throw new ScenarioFailure("the review shows no question (feedback or the end is up)");
        var q = card.Question;
        string at = "ReviewView";
        switch (how)
        {
            case "reveal":
                if (byKeys) throw new ScenarioFailure("看答案 has no key");
                Click(view.m_RevealBtn.Node, at + ".m_RevealBtn");
                return;
            case "right" or "wrong" when q.Kind == QuestionKind.BuildFromMeaning:
            {
                foreach (int picked in view.m_Board!.Selection.ToList()) Pick(picked, view.m_Tiles[picked].Node, at + ".m_Tiles[" + picked + "]");
                // Right: the idiom's characters in order. Wrong: decoys first, so the four never spell the idiom.
                var order = new List<int>();
                var chars = IdiomReadings.Characters(q.Row.Idiom);
                var candidates = Enumerable.Range(0, q.Pool.Count).OrderBy(i => chars.Contains(q.Pool[i])).ToList();
                for (int k = 0; k < 4; k++)
                {
                    int tile = how == "right"
                        ? Enumerable.Range(0, q.Pool.Count).FirstOrDefault(i => !order.Contains(i) && q.Pool[i] == chars[k], -1)
                        : candidates[k];
                    if (tile < 0) throw new ScenarioFailure("the pool has no tile showing " + chars[k]);
                    order.Add(tile);
                }
                foreach (int tile in order) Pick(tile, view.m_Tiles[tile].Node, at + ".m_Tiles[" + tile + "]");
                break;
            }
            case "right" or "wrong":
            {
                int choice = how == "right" ? q.Answer
                    : Enumerable.Range(0, q.Choices.Count).FirstOrDefault(i => i != q.Answer && view.m_Choices[i].m_State != ChoiceState.Wrong, -1);
                if (choice < 0) throw new ScenarioFailure("no wrong choice is left to pick");
                Pick(choice, view.m_Choices[choice].Node, at + ".m_Choices[" + choice + "]");
                if (byKeys) s.Key((Engine.Input.Key.Enter, Engine.Input.KeyModifiers.None));
                else Click(view.m_CheckBtn.Node, at + ".m_CheckBtn");
                break;
            }
            default: throw new ScenarioFailure("review-answer takes right, wrong or reveal, got " + how);
        }
        // The answer given is the answer judged: a right one marks the card right, a wrong one counts a wrong pick.
        if (how == "right" && !card.Right)
            throw new ScenarioFailure("the right answer to " + q.Row.Idiom + " was not judged right" + (byKeys ? " (given by keys)" : ""));
        if (how == "wrong" && (card.Right || card.WrongPicks == 0))
            throw new ScenarioFailure("the wrong answer to " + q.Row.Idiom + " was not judged wrong" + (byKeys ? " (given by keys)" : ""));
        if (how != "right") return;
        double end = s.Loop.Time + 2 * ReviewView.RightPause + 1;
        while (view.CurrentCard == card && !view.m_Feedback.ActiveSelf && s.Loop.Time < end) s.Frame();

        // A choice or a tile: its digit key, or a tap.
        void Pick(int index, Node node, string shown)
        {
            if (byKeys) s.Key((Engine.Input.Key.D1 + index, Engine.Input.KeyModifiers.None));
            else Click(node, shown);
        }
    }

    void Screenshot(string path)
    {
        var s = Live;
        // Skipping instead of failing lets the same scenario pass headless, where the driver's
        // Screenshot would throw.
        if (!s.Frames.HasWindow)
        {
            options.Trace?.WriteLine("  screenshot skipped: no window (run with --window)");
            return;
        }
        // Draws the state left by the last command before the picture is saved. It also advances
        // the game by one frame.
        s.Frame();
        s.Frames.Screenshot(path);
    }

    // ---- the board ----

    /// <summary>A pool cell: its character on the board (simplified, as the board judges it) and as drawn.</summary>
    sealed record Cell(int Index, string Char, string Shown, string State, Node Button);

    List<Cell> Cells()
    {
        _ = Live;
        var board = UIMgr.S.GetLastView(nameof(ViewConst.GameView)) ?? throw new ScenarioFailure("no GameView is open");
        var pool = (board as GameView)?.m_GameCharStrList ?? Array.Empty<string>();
        if (Targets.Resolve("GameView.m_GameCharItemList") is not IList list) throw new ScenarioFailure("GameView.m_GameCharItemList is not a list");
        var cells = new List<Cell>();
        for (int i = 0; i < list.Count; i++)
        {
            string at = "GameView.m_GameCharItemList[" + i + "]";
            var text = Targets.Resolve(at + ".m_CharText") as Text ?? throw new ScenarioFailure(at + ".m_CharText is not a text");
            string state = Targets.Resolve(at + ".m_State").ToString()!;
            cells.Add(new Cell(i, i < pool.Count ? pool[i] : text.Value, text.Value, state, Targets.ResolveNode(at + ".m_CharBtn")));
        }
        return cells;
    }

    /// <summary>
    /// The idioms left in the level, separated by '-': "abcd-efgh" gives two, and an empty string
    /// gives none. The solving commands rely on an idiom leaving this string once it is accepted.
    /// </summary>
    static List<string> Unsolved(GameModel model) =>
        model.GameAnswerStr.Split('-', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>Taps back every chosen character so that the current slot is empty.</summary>
    void EmptySlot()
    {
        // The loop walks the snapshot, so state changes caused by the clicks do not disturb it.
        foreach (var cell in Cells().Where(c => c.State == "Down"))
            Click(cell.Button, "GameView.m_GameCharItemList[" + cell.Index + "]");
    }

    void SolveOne()
    {
        var s = Live;
        var unsolved = Unsolved(s.Model);
        if (unsolved.Count == 0) throw new ScenarioFailure("the level has no unsolved idiom (GameAnswerStr is \"" + s.Model.GameAnswerStr + "\")");
        EmptySlot();
        var cells = Cells();
        // A hint's first character stays in the slot: the idiom it begins is the one to finish.
        var held = cells.FirstOrDefault(c => c.State == "Down");
        string idiom = held is null ? unsolved[0] : unsolved.FirstOrDefault(u => u.StartsWith(held.Char, StringComparison.Ordinal))
            ?? throw new ScenarioFailure("no unsolved idiom begins with the held \"" + held.Char + "\"");
        var used = new HashSet<int>();
        foreach (var rune in idiom.EnumerateRunes().Skip(held is null ? 0 : 1))
        {
            string ch = rune.ToString();
            var cell = cells.FirstOrDefault(c => c.State == "Up" && c.Char == ch && !used.Contains(c.Index))
                ?? throw new ScenarioFailure("no waiting pool cell shows \"" + ch + "\" of " + idiom);
            used.Add(cell.Index);
            Click(cell.Button, "GameView.m_GameCharItemList[" + cell.Index + "]");
        }
        double end = s.Loop.Time + SolveTimeoutSeconds;
        while (Unsolved(s.Model).Contains(idiom))
        {
            if (s.Loop.Time >= end) throw new ScenarioFailure("the board did not accept " + idiom + " within " + SolveTimeoutSeconds + " s");
            s.Frame();
        }
    }

    void SolveLevel()
    {
        var s = Live;
        int left = Unsolved(s.Model).Count;
        if (left == 0) throw new ScenarioFailure("the level has no unsolved idiom");
        // The count is taken once, before the first idiom, so the loop does not run on into new
        // answers if the model receives any. Three idioms left mean three calls to SolveOne.
        for (int i = 0; i < left; i++) SolveOne();
    }

    /// <summary>Taps the first waiting pool cell that shows <paramref name="ch"/>.</summary>
    void TapChar(string ch)
    {
        // A cell is found by what it shows, or by its character on the board (a traditional form shown for it).
        var cell = Cells().FirstOrDefault(c => c.State == "Up" && c.Shown == ch) ?? Cells().FirstOrDefault(c => c.State == "Up" && c.Char == ch)
                   ?? throw new ScenarioFailure("no waiting pool cell shows \"" + ch + "\"");
        Click(cell.Button, "GameView.m_GameCharItemList[" + cell.Index + "]");
    }

    /// <summary>Makes idiom <paramref name="index"/> (the level's, in table order, from 0) the open board's tip idiom.</summary>
    void SetTip(int index)
    {
        _ = Live;
        var view = UIMgr.S.GetLastView(nameof(ViewConst.GameView)) as GameView ?? throw new ScenarioFailure("no GameView is open");
        var board = view.m_Board ?? throw new ScenarioFailure("the board has no level");
        if ((uint)index >= (uint)board.SlotCount) throw new ScenarioFailure("the level has " + board.SlotCount + " idioms, no idiom " + index);
        var row = board.Idioms[index].Row;
        if (!board.UnsolvedRows().Contains(row)) throw new ScenarioFailure(row.Idiom + " is solved already");
        board.SetTip(row);
        view.CacheTipsLevel(true);
        Live.Frame();
    }

    /// <summary>Taps four waiting characters that spell no unsolved idiom.</summary>
    void TapWrong()
    {
        var s = Live;
        EmptySlot();
        var up = Cells().Where(c => c.State == "Up").ToList();
        if (up.Count < 4) throw new ScenarioFailure("fewer than four characters wait in the pool");
        var unsolved = Unsolved(s.Model);
        List<Cell>? pick = null;
        // The first four waiting cells almost never spell an idiom; otherwise try the next cell in the fourth place.
        for (int last = 3; last < up.Count && pick == null; last++)
        {
            // With A B C D E waiting, ABCD is tried first, then ABCE. The characters are joined in
            // tap order, so the letters of an idiom in a different order still count as wrong.
            var candidate = new List<Cell> { up[0], up[1], up[2], up[last] };
            if (!unsolved.Contains(string.Concat(candidate.Select(c => c.Char)))) pick = candidate;
        }
        if (pick == null) throw new ScenarioFailure("no four waiting characters spell a wrong answer");
        // Only the frames of the clicks themselves are run. A scenario that checks how the board
        // reacts may need a wait first.
        foreach (var cell in pick) Click(cell.Button, "GameView.m_GameCharItemList[" + cell.Index + "]");
    }
}
