using System.Text;
using Engine;

namespace Tessel.Desktop;

/// <summary>
/// On Windows the game is a windowed program: started from the desktop or the Start menu it has no console, and what
/// it prints would go nowhere. There, standard output and error are written line by line to the log file instead
/// (once it is open); the log's own lines reach the file anyway, so they leave standard error. Where the program has
/// a console or its output is redirected, nothing changes.
/// </summary>
static class ConsoleToLog
{
    public static void WhereThereIsNoConsole()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (Console.OpenStandardOutput() != Stream.Null || Console.OpenStandardError() != Stream.Null) return;
        Log.StderrEnabled = false;
        Console.SetOut(TextWriter.Synchronized(new LineWriter(LogLevel.Info)));
        Console.SetError(TextWriter.Synchronized(new LineWriter(LogLevel.Error)));
    }

    sealed class LineWriter(LogLevel level) : TextWriter
    {
        readonly StringBuilder line = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\r') return;
            if (value != '\n') { line.Append(value); return; }
            Platform.FileLog?.Write(level, line.ToString());
            line.Clear();
        }
    }
}
