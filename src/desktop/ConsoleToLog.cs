using System.Text;
using Engine;

namespace Tessel.Desktop;

/// <summary>
/// On Windows the game is a windowed program: started from the desktop or the Start menu it has no console, and what
/// it prints would go nowhere. There, standard output is written line by line to the log file instead (once it is
/// open). Standard error and the log's copy on it are dropped: every line the game writes there is in the log file
/// already (a refused start, an error), or comes before there is one. Where the program has a console or its output
/// is redirected, nothing changes.
/// </summary>
static class ConsoleToLog
{
    public static void WhereThereIsNoConsole()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (Console.OpenStandardOutput() != Stream.Null || Console.OpenStandardError() != Stream.Null) return;
        Log.StderrEnabled = false;
        Console.SetOut(TextWriter.Synchronized(new LineWriter()));
        Console.SetError(TextWriter.Null);
    }

    sealed class LineWriter : TextWriter
    {
        readonly StringBuilder line = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\r') return;
            if (value != '\n') { line.Append(value); return; }
            Platform.FileLog?.Write(LogLevel.Info, line.ToString());
            line.Clear();
        }
    }
}
