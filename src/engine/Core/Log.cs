namespace Engine;

/// <summary>How much a line matters. Debug lines report ordinary events for a developer; the standard-error and file
/// sinks leave them out, so a player's log holds what matters.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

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

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(Exception e, string context) => Write(LogLevel.Error, context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        message = Printable(message);
        ILogSink[] targets;
        lock (gate) targets = sinks.ToArray();
        foreach (var sink in targets)
        {
            try { sink.Write(level, message); }
            catch { /* a failing sink must never take the game down */ }
        }
    }

    /// <summary>
    /// <paramref name="text"/> with every control character but line breaks and tabs written as an escape (<c>\x00</c>):
    /// a message quoting outside text (a damaged file's bytes, a decoder's reason) stays one readable line per line,
    /// with nothing a terminal would act on.
    /// </summary>
    public static string Printable(string text)
    {
        int i = 0;
        while (i < text.Length && !Escaped(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (Escaped(c)) sb.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();

        static bool Escaped(char c) => (c < 0x20 && c != '\n' && c != '\t' && c != '\r') || (c >= 0x7F && c <= 0x9F);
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
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Debug) return;
            Console.Error.WriteLine(level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "[info] " } + message);
        }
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
