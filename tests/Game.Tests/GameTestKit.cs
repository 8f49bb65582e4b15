using Datacfg;
using Tessel.Play;

// Every test here boots the game or touches process-wide singletons: they run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tessel.Tests;

/// <summary>Boots the real game from built content in a temporary save folder, deleted on dispose.</summary>
public sealed class BootedGame : IDisposable
{
    public BootedGame(string? dataDir = null)
    {
        SaveDir = Directory.CreateTempSubdirectory("tessel-game-test-").FullName;
        Session = GameSession.Start(dataDir ?? PlayContent.BuiltDataDir(), SaveDir);
    }

    public GameSession Session { get; }
    public string SaveDir { get; }

    /// <summary>Closes the sign-in screen a first launch shows over the home screen, then runs a frame.</summary>
    public GameSession AtHome()
    {
        if (Varn.UIMgr.S.GetLastView(nameof(ViewConst.SignView)) is not null) Varn.UIMgr.S.CloseView(ViewConst.SignView);
        Session.Frame();
        return Session;
    }
    public GameModel Model => Session.Model;

    public void Dispose()
    {
        Session.Dispose();
        PlayContent.TryDelete(SaveDir);
    }
}

/// <summary>
/// Base of the tests of one screen on the real game: booted from built content at its home screen (the first
/// launch's sign-in closed), disposed after each test.
/// </summary>
public abstract class AtHomeTests : IDisposable
{
    protected readonly BootedGame booted = new();
    protected readonly GameSession game;

    protected AtHomeTests() => game = booted.AtHome();

    public void Dispose() => booted.Dispose();

    protected GameModel Model => game.Model;
    protected static SkinModel Skins => TesselApp.S.GetSystem<SkinSystem>()!.GetModel<SkinModel>()!;

    /// <summary>Opens <paramref name="key"/> with <paramref name="p"/>, runs a frame and returns the newest view of
    /// that key.</summary>
    protected T OpenView<T>(ViewConst key, params object[] p) where T : Varn.BaseView
    {
        Varn.UIMgr.S.OpenView(key, p);
        game.Frame();
        return Varn.UIMgr.S.GetView<T>(key) ?? throw new InvalidOperationException("no " + key + " opened");
    }
}

public static class RepoPaths
{
    /// <summary>The repository root (the folder holding Tessel.slnx).</summary>
    public static string Root => Path.GetDirectoryName(PlayContent.RepoContentDir)!;
    public static string Scenarios => Path.Combine(Root, "tests", "Game.Tests", "Scenarios");
}

/// <summary>Plain walks over the running game's level table, independent of the game's own lookups.</summary>
public static class TableRows
{
    /// <summary>The rows of level <paramref name="battle"/> of grade <paramref name="grade"/>, in table order.</summary>
    public static List<level> Of(uint grade, uint battle) =>
        TesselApp.S.LevelConfig.List.Where(r => r.GradeId == grade && r.BattleId == battle).ToList();
}

public static class TestFolders
{
    /// <summary>Copies the folder <paramref name="from"/> with everything in it to <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

public static class ScenarioErrors
{
    /// <summary>The errors a run logged, less the virtual scroll view's report of its item grid, which the
    /// framework logs at error level each time a list (grades, levels, notebook) is given its data.</summary>
    public static List<string> Unplanned(this ScenarioResult result) =>
        result.ErrorLog.Where(e => !e.StartsWith("行数：", StringComparison.Ordinal)).ToList();
}

/// <summary>The shipped string tables for a test that runs the game's code without booting the game: the data folder
/// is the repository's built content, and the Chinese table is in force (as a boot with no locale leaves it).</summary>
public static class ShippedStrings
{
    // A user folder of its own, so nothing of the test's reaches the real one; removed when the test process ends.
    static readonly Lazy<string> UserFolder = new(() =>
    {
        string folder = Directory.CreateTempSubdirectory("tessel-strings-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => PlayContent.TryDelete(folder);
        return folder;
    });

    public static void UseChinese()
    {
        Engine.Platform.Configure(PlayContent.BuiltDataDir(), UserFolder.Value);
        Varn.Strings.Use(Varn.Strings.Chinese);
    }
}
