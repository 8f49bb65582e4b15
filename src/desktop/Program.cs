using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Text;
using Varn;

namespace Tessel.Desktop;

/// <summary>The desktop executable: opens the window, starts the engine with the game's scene and runs it.</summary>
public static class Program
{
    const string Usage = """
        Usage: Tessel [--frames N] [--seconds S] [--screenshot FILE] [--data DIR] [--user DIR] [--show-ad-slot]
          --frames N         exit after N presented frames (start-up measurement, screenshots)
          --seconds S        exit after S seconds and print the frames ticked and presented (measurements)
          --screenshot FILE  with --frames: write what the window shows after the last frame
          --data DIR         the built data folder (default: Data beside the executable)
          --user DIR         the per-user folder for the save file, the log and the window's place (default: the OS
                             convention; on Linux the log and the window's place go to $XDG_STATE_HOME/Tessel)
          --show-ad-slot     draw the advertising banner's slot (layout checks; players never see it)
        """;

    /// <summary>The options of one start.</summary>
    sealed record Options(int? Frames, double? Seconds, string? Screenshot, string? Data, string? User, bool ShowAdSlot);

    public static int Main(string[] args)
    {
        DesktopHost.TakeBackInterrupt();
        StartupTrace.Mark("main");
        ConsoleToLog.WhereThereIsNoConsole();
        if (ParseArgs(args, out var options) is int done) return done;
        if (CheckStart(options) is int refused) return refused;
        StartupTrace.Mark("start checked");
        return RunGame(options);
    }

    /// <summary>Reads the command line; an exit code when the start ends there (help shown, or a wrong option).</summary>
    static int? ParseArgs(string[] args, out Options options)
    {
        int? frames = null;
        double? seconds = null;
        string? shot = null, data = null, user = null;
        bool showAdSlot = false;
        options = new Options(null, null, null, null, null, false);
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            try
            {
                switch (args[i])
                {
                    case "--frames": frames = int.Parse(Next()); break;
                    case "--seconds": seconds = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--screenshot": shot = Next(); break;
                    case "--data": data = Next(); break;
                    case "--user": user = Next(); break;
                    case "--show-ad-slot": showAdSlot = true; break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine("Tessel: " + e.Message + "\n" + Usage);
                return 2;
            }
        }
        options = new Options(frames, seconds, shot, data, user, showAdSlot);
        return null;
    }

    /// <summary>Configures the folders and refuses the start, with its one-line reason, when there is no per-user
    /// folder or the data is incomplete.</summary>
    static int? CheckStart(Options o)
    {
        Platform.Configure(o.Data is null ? null : Path.GetFullPath(o.Data), o.User is null ? null : Path.GetFullPath(o.User));
        // No save relative to the working folder: without a per-user folder the game does not start. Only the
        // folder is resolved here; the log file in it opens on the boot worker, so the window starts opening at once.
        try { _ = Platform.UserFolder; }
        catch (UserFolderException e)
        {
            Console.Error.WriteLine("Tessel cannot start: " + e.Message);
            return 1;
        }
        if (TakeInstance() is int running) return running;
        if (DataProblem() is { } problem)
        {
            Platform.EnableFileLog();
            Log.Error(problem);
            Console.Error.WriteLine("Tessel cannot start: " + problem);
            return 1;
        }
        return null;
    }

    // Held for the life of the process; the kernel releases it when the process ends, however it ends.
    static InstanceLock? instance;

    /// <summary>One game per user folder: a second start on the same folder brings the running game's window to the
    /// front where the platform allows, says so in one line and ends (exit 0): two games on one save would each write
    /// back their own state over the other's progress. Null when this start may go on.</summary>
    static int? TakeInstance()
    {
        int? holder;
        try { instance = InstanceLock.TryTake(Platform.UserFolder, out holder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the lock cannot be made in cannot take a save either; the store reports that itself.
            Console.Error.WriteLine("Tessel: the instance lock in " + Platform.UserFolder + " could not be taken (" + e.Message + "); starting without it.");
            return null;
        }
        if (instance is not null) return null;
        bool raised = holder is int pid && WindowActivation.BringToFront(pid);
        Console.WriteLine("Tessel is already running for " + Platform.UserFolder + (holder is int p ? " (process " + p + ")" : "") +
                          (raised ? "; its window was brought to the front." : "; switch to its window."));
        return 0;
    }

    /// <summary>Boots the game while the window opens and runs it until it quits; the exit code.</summary>
    static int RunGame(Options o)
    {
        try
        {
            // The game boots on a worker while the window opens; the window's thread runs every frame after. The
            // window is the longest step of the start, so it starts opening at once: the log file opens on the worker.
            // The window's size is decided before the boot lays out the first screen, so its text is rasterised
            // once, at the scale the window shows it.
            string placementPath = Platform.StateFile(WindowPlacement.FileName);
            var plan = WindowPlan.For(placementPath);
            StartupTrace.Mark("window planned");
            // No window can open here (no display, no OpenGL): nothing to boot.
            if (plan.DisplayProblem is { } noDisplay) return Refuse(noDisplay);
            if (plan.RenderScale is float scale) GlyphAtlas.RenderScale = scale;
            // The desktop's reduce-motion choice may take a settings command to read: it is read beside the window's
            // opening and joined by the boot, which needs it only for a first start's default.
            var reducedMotion = MotionPreference.ReadAhead();
            using var boot = BootAhead.Start(loop =>
            {
                Display.PrefersReducedMotion = reducedMotion();
                // A first start speaks the language of the system's locale.
                Strings.SystemLanguage = Strings.SystemLanguageOf(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(),
                    System.Globalization.CultureInfo.CurrentUICulture.Name);
                DesktopServices.Register(o.ShowAdSlot);
                TesselGame.Start(loop);
            }, first: () => Platform.EnableFileLog(), prepare: loop => DrawListBuilder.Build(loop, new DrawList()));
            StartupTrace.Mark("boot started");
            using var window = new DesktopHost(new DesktopOptions
            {
                Title = "Tessel",
                ExitAfterFrames = o.Frames,
                ExitAfterSeconds = o.Seconds,
                ScreenshotPath = o.Screenshot,
                BuildDrawList = DrawListBuilder.Build,
                RenderScaleChanged = s => GlyphAtlas.RenderScale = s,
                Presented = StartupProbe.FromEnvironment(),
                IconPath = Path.Combine(Platform.DataFolder, "icon.png"),
                PlacementPath = placementPath,
                // The process ends right after this (the window library cannot go on without its window).
                WindowFailed = reason => Refuse(reason),
                Plan = plan,
            }, boot);
            window.Run(boot);
            if (o.Seconds is not null)
                Console.WriteLine("frames-ticked=" + window.FramesTicked + "\nframes-presented=" + window.FramesPresented);
            // A refused start was logged (file and standard error) with its one-line reason; it ends the output.
            if (AppLoader.StartError is { } refused)
            {
                Console.Error.WriteLine(refused);
                return 1;
            }
            return 0;
        }
        catch (WindowUnavailableException e) { return Refuse(e.Message); }
        catch (Exception e)
        {
            Log.Error(e, "Tessel stopped because of an error");
            Console.Error.WriteLine("Tessel stopped because of an error: " + e.Message);
            return 1;
        }
    }

    /// <summary>Refuses the start because no window can open: the log file keeps the reason, the terminal gets it once,
    /// as the last line; the exit code.</summary>
    static int Refuse(string reason)
    {
        (Platform.FileLog ?? Platform.EnableFileLog())?.Write(LogLevel.Error, "Tessel cannot start: " + reason);
        Console.Error.WriteLine("Tessel cannot start: " + reason);
        return 1;
    }

    /// <summary>What is missing from the data folder for the game to start, or null.</summary>
    static string? DataProblem()
    {
        string dataFolder = Platform.DataFolder;
        string[] required =
        {
            Path.Combine("Resources", "Config", "FrameworkConfig.json"),
            Path.Combine("Resources", "Config", "AssetTable.json"),
            Path.Combine("AssetBundles", Platform.PlatformName, Platform.PlatformName),
            Path.Combine("Resources", "Strings", Strings.Chinese + ".json"),
        };
        foreach (var r in required)
            if (!File.Exists(Path.Combine(dataFolder, r)))
                return "the game's data is incomplete: " + Path.Combine(dataFolder, r) + " is missing. " +
                       "Install the game again; from the source tree, build it with 'dotnet build src/desktop' (it builds the content) or point --data at a built data folder.";
        return null;
    }
}

/// <summary>Registers what the desktop build provides in place of the phone's native components.</summary>
static class DesktopServices
{
    public static void Register(bool showAdSlot)
    {
        Tessel.Desktop.Ads.DesktopAds.Register().ShowsBannerSlot = showAdSlot;
    }
}
