/*
 * Checks a FileLogSink by writing real files in a test folder and reading them back. The usual
 * path is to build a sink, call Write directly and then inspect the text, the folder listing or
 * the permission bits on disk. The full-disk test also goes through the process-wide Log and swaps
 * two static things, the sink's stream opener and Console.Error, so it has to put both back even
 * when an assertion fails.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests.Platform;

// One test adds its sink to the process's log and counts what reaches it: no other test may log meanwhile.
[Collection("Engine")]
public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// TestFolder and disposes it at the end.
    /// </summary>
    readonly TestFolder folder = new();
    public void Dispose() => folder.Dispose();

    [Fact]
    public void Each_line_carries_a_UTC_timestamp_and_its_level_and_is_on_disk_at_once()
    {
        using var sink = new FileLogSink(folder.PathOf("logs", "tessel.log"));
        sink.Write(LogLevel.Info, "started");
        sink.Write(LogLevel.Warning, "odd");
        sink.Write(LogLevel.Error, "broken 字");

        // Read while the sink is still open: every line has been flushed.
        string[] lines = ReadShared(sink.Path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        // Anchored at the start only: the pattern checks the prefix, with milliseconds and a
        // literal Z, while the EndsWith calls check which level and text each line got.
        var stamp = new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(info|warn|error)\] ");
        Assert.All(lines, l => Assert.Matches(stamp, l));
        Assert.EndsWith("[info] started", lines[0]);
        Assert.EndsWith("[warn] odd", lines[1]);
        Assert.EndsWith("[error] broken 字", lines[2]);
    }

    [Fact]
    public void Past_the_size_limit_the_log_rotates_into_one_older_file()
    {
        // A line here takes 24 characters of timestamp, a space, 7 for the level tag, 8 for the
        // number part and 30 of filler: 71 bytes with a newline. Two lines make 142 and a third
        // would make 213, so a file within the limit holds at most two, and twenty lines force
        // several rotations.
        using var sink = new FileLogSink(folder.PathOf("logs", "tessel.log"), maxBytes: 200);
        for (int i = 0; i < 20; i++) sink.Write(LogLevel.Info, $"line {i:00} " + new string('x', 30));

        Assert.Equal(folder.PathOf("logs", "tessel.1.log"), sink.RotatedPath);
        Assert.True(new FileInfo(sink.Path).Length <= 200);
        Assert.True(new FileInfo(sink.RotatedPath).Length <= 200);
        string current = ReadShared(sink.Path), older = File.ReadAllText(sink.RotatedPath);
        Assert.Contains("line 19", current);
        Assert.DoesNotContain("line 19", older);
        // Nothing is lost between the two files except what rotated out of the older one.
        int firstKept = Enumerable.Range(0, 20).First(i => older.Contains($"line {i:00}") || current.Contains($"line {i:00}"));
        // From the lowest number found in either file onwards, the exclusive or fails both for a
        // line in neither file (lost in a rotation) and for a line in both (duplicated by one).
        for (int i = firstKept; i < 20; i++)
            Assert.True(older.Contains($"line {i:00}") ^ current.Contains($"line {i:00}"), $"line {i} is in exactly one file");
        Assert.DoesNotContain(Directory.GetFiles(folder.PathOf("logs")), f => f.EndsWith(".2.log"));
    }

    [Fact]
    public void An_existing_log_is_appended_to()
    {
        string path = folder.PathOf("logs", "tessel.log");
        // The first sink is disposed before the second opens the same path, so finding both lines
        // shows that opening neither truncates the file nor rotates it away.
        using (var first = new FileLogSink(path)) first.Write(LogLevel.Info, "one");
        using (var second = new FileLogSink(path)) second.Write(LogLevel.Info, "two");
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("one", lines[0]);
    }

    [UnixFact]
    public void The_log_folder_and_file_are_owner_only()
    {
        using var sink = new FileLogSink(folder.PathOf("logs", "tessel.log"));
        sink.Write(LogLevel.Info, "x");
        // The modes are compared whole, 0700 for the folder and 0600 for the file, so a single
        // group or other bit fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, TestFolder.ModeOf(folder.PathOf("logs")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, TestFolder.ModeOf(sink.Path));
    }

    [Fact]
    public void A_disposed_sink_writes_nothing_more()
    {
        var sink = new FileLogSink(folder.PathOf("logs", "tessel.log"));
        sink.Write(LogLevel.Info, "kept");
        sink.Dispose();
        sink.Write(LogLevel.Info, "dropped");
        Assert.DoesNotContain("dropped", File.ReadAllText(sink.Path));
    }

    static string ReadShared(string path)
    {
        // Write sharing is needed because the sink may still hold the file open: on Windows a
        // reader that shares only reading, as File.ReadAllText does, is refused while a writer has
        // the file.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>A disk that refuses every write (the kernel's /dev/full answers each one with "no space left"): no line
    /// throws, each is counted as dropped, and the reason is said once on standard error.</summary>
    [UnixFact]
    public void On_a_full_disk_lines_are_dropped_and_counted_never_thrown_and_said_once()
    {
        string path = folder.PathOf("logs", "tessel.log");
        var opened = FileLogSink.OpenStream;
        // Both arguments are ignored, so a reopening after a rotation lands on the full device
        // too. Buffer size 0 turns off FileStream's own buffer, so the error comes up at the write
        // and not at a later flush.
        FileLogSink.OpenStream = (_, _) => new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 0);
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        try
        {
            using var sink = new FileLogSink(path, maxBytes: 200);
            for (int i = 0; i < 30; i++) sink.Write(LogLevel.Error, "line " + i + " " + new string('x', 40)); // rotations included
            Assert.Equal(30, sink.Dropped);
            Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(path) && l.Contains("dropped"));
            // The count going from 30 to 31 shows that the line reached this sink through Log and
            // that its failure did not reach the caller.
            Log.AddSink(sink);
            try { Log.Error("through the log as well"); }
            finally { Log.RemoveSink(sink); }
            Assert.Equal(31, sink.Dropped);
        }
        finally
        {
            Console.SetError(before);
            FileLogSink.OpenStream = opened;
        }
    }

    /// <summary>A link planted as the log, its older file or its folder is set aside; the log is written inside the
    /// folder and the link's target is untouched.</summary>
    [UnixTheory]
    [InlineData("logs/tessel.log")]
    [InlineData("logs")]
    public void A_link_in_the_logs_place_is_set_aside_and_never_written_through(string planted)
    {
        string outside = Directory.CreateDirectory(folder.PathOf("outside")).FullName;
        string victim = Path.Combine(outside, "victim");
        File.WriteAllText(victim, "keep");
        Directory.CreateDirectory(folder.PathOf("user"));
        // With "logs" planted, the log's path crosses two links: user/logs leads to outside, and
        // tessel.log there leads to victim. Otherwise the folder is real and only the file is a
        // link.
        if (planted == "logs") Directory.CreateSymbolicLink(folder.PathOf("user", "logs"), outside);
        else
        {
            Directory.CreateDirectory(folder.PathOf("user", "logs"));
            File.CreateSymbolicLink(folder.PathOf("user", "logs", "tessel.log"), victim);
        }
        File.CreateSymbolicLink(Path.Combine(outside, "tessel.log"), victim); // through the folder link, the file too

        using (var sink = new FileLogSink(folder.PathOf("user", "logs", "tessel.log")))
            sink.Write(LogLevel.Info, "inside");
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(new[] { "tessel.log", "victim" }, Directory.GetFiles(outside).Select(f => Path.GetFileName(f)!).Order()); // nothing new there
        Assert.NotNull(new FileInfo(Path.Combine(outside, "tessel.log")).LinkTarget);
        Assert.Null(new FileInfo(folder.PathOf("user", "logs")).LinkTarget);
        Assert.Contains("inside", File.ReadAllText(folder.PathOf("user", "logs", "tessel.log")));
        // The search runs beside the planted entry: user/logs.damaged-* in one case,
        // user/logs/tessel.log.damaged-* in the other. GetFileSystemEntries also finds a link to a
        // folder, which GetFiles would not list.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(folder.PathOf("user", planted))!, Path.GetFileName(planted) + ".damaged-*"));
    }

    [Fact]
    public void Debug_lines_stay_out_of_the_file_and_control_characters_are_quoted_printably()
    {
        using var sink = new FileLogSink(folder.PathOf("logs", "tessel.log"));
        sink.Write(LogLevel.Debug, "an ordinary event");
        sink.Write(LogLevel.Error, "damaged PNG (chunk \0\0\0\u001b[31m\u0085)");
        string text = ReadShared(sink.Path);
        Assert.DoesNotContain("ordinary", text);
        // A control character becomes \x and two upper-case hex digits, so the escape character
        // turns into \x1B and the [31m after it stays plain text. Newline and tab are kept, as the
        // last assertion shows.
        Assert.Contains("damaged PNG (chunk \\x00\\x00\\x00\\x1B[31m\\x85)", text);
        Assert.Equal("two\nlines\tand a tab", Log.Printable("two\nlines\tand a tab"));
    }
}

