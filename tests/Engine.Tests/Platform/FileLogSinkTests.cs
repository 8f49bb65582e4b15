/*
 * Runs the file log sink against real files in a temporary folder and checks its line format,
 * flushing, rotation, appending, Unix permissions and behaviour after disposal. xUnit creates a
 * new instance for each test, so every test has its own TestFolder, which Dispose deletes
 * afterwards. The live log is read through ReadShared while a sink still has it open.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests.Platform;

public sealed class FileLogSinkTests : IDisposable
{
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
        // Warning must be written in its short form, as in "2030-01-02T03:04:05.678Z [warn] odd":
        // three millisecond digits and a literal Z.
        var stamp = new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(info|warn|error)\] ");
        Assert.All(lines, l => Assert.Matches(stamp, l));
        Assert.EndsWith("[info] started", lines[0]);
        Assert.EndsWith("[warn] odd", lines[1]);
        Assert.EndsWith("[error] broken 字", lines[2]);
    }

    [Fact]
    public void Past_the_size_limit_the_log_rotates_into_one_older_file()
    {
        using var sink = new FileLogSink(folder.PathOf("logs", "tessel.log"), maxBytes: 200);
        // A message has 38 characters and the stamp with its level 32, so a line takes 71 bytes
        // with its newline. Two lines (142) fit in 200 bytes and a third (213) does not, so twenty
        // lines rotate the log many times.
        for (int i = 0; i < 20; i++) sink.Write(LogLevel.Info, $"line {i:00} " + new string('x', 30));

        Assert.Equal(folder.PathOf("logs", "tessel.1.log"), sink.RotatedPath);
        Assert.True(new FileInfo(sink.Path).Length <= 200);
        Assert.True(new FileInfo(sink.RotatedPath).Length <= 200);
        string current = ReadShared(sink.Path), older = File.ReadAllText(sink.RotatedPath);
        Assert.Contains("line 19", current);
        Assert.DoesNotContain("line 19", older);
        // Nothing is lost between the two files except what rotated out of the older one.
        int firstKept = Enumerable.Range(0, 20).First(i => older.Contains($"line {i:00}") || current.Contains($"line {i:00}"));
        // The exclusive or fails both for a line found in neither file and for one found in both,
        // so gaps and copies are caught.
        for (int i = firstKept; i < 20; i++)
            Assert.True(older.Contains($"line {i:00}") ^ current.Contains($"line {i:00}"), $"line {i} is in exactly one file");
        Assert.DoesNotContain(Directory.GetFiles(folder.PathOf("logs")), f => f.EndsWith(".2.log"));
    }

    [Fact]
    public void An_existing_log_is_appended_to()
    {
        string path = folder.PathOf("logs", "tessel.log");
        // The first sink is closed before the second opens the same path, as in two runs of the
        // program.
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
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, TestFolder.ModeOf(folder.PathOf("logs")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, TestFolder.ModeOf(sink.Path));
    }

    [Fact]
    public void A_disposed_sink_writes_nothing_more()
    {
        var sink = new FileLogSink(folder.PathOf("logs", "tessel.log"));
        sink.Write(LogLevel.Info, "kept");
        sink.Dispose();
        // This call must also not throw, since an exception would fail the test.
        sink.Write(LogLevel.Info, "dropped");
        Assert.DoesNotContain("dropped", File.ReadAllText(sink.Path));
    }

    static string ReadShared(string path)
    {
        // On Windows an open fails unless its share mode admits the access other handles already
        // have, so a reader must allow writing here.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}
