namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A log sink receives every line written through <see cref="Log"/>.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's error and information log. Lines go to every registered sink; by default that is
/// standard error only. The platform adds a file sink in the per-user folder; tests add a capturing sink.
/// </summary>
public static class Log
{
    static readonly List<ILogSink> sinks = new() { StderrSink.Instance };
    static readonly object gate = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(Exception e, string context) => Write(LogLevel.Error, context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] targets;
        lock (gate) targets = sinks.ToArray();
        foreach (var sink in targets)
        {
            try { sink.Write(level, message); }
            catch { /* a failing sink must never take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink) { lock (gate) if (!sinks.Contains(sink)) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>Turns the standard-error sink on or off (tests keep their output quiet).</summary>
    public static bool StderrEnabled
    {
        get { lock (gate) return sinks.Contains(StderrSink.Instance); }
        set { if (value) AddSink(StderrSink.Instance); else RemoveSink(StderrSink.Instance); }
    }

    sealed class StderrSink : ILogSink
    {
        public static readonly StderrSink Instance = new();
        public void Write(LogLevel level, string message) =>
            Console.Error.WriteLine(level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "[info] " } + message);
    }
}

/// <summary>Keeps every line in memory; used by tests and by the scenario runner to check the log.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (lines) return lines.ToArray(); } }
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);
    public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    public void Clear() { lock (lines) lines.Clear(); }
}
