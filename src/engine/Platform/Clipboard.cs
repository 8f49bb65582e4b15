namespace Engine;

/// <summary>Where the clipboard's text lives: the desktop host installs the system's.</summary>
public interface IClipboardBackend
{
    /// <summary>The clipboard's text, at most about <paramref name="maxChars"/> UTF-16 units of its start (a backend
    /// copies no more than that out of the system's clipboard).</summary>
    string GetText(int maxChars);
    void SetText(string text);
}

/// <summary>The text clipboard. Without a backend (headless runs, tests) it keeps the text in memory.</summary>
public static class Clipboard
{
    static readonly object gate = new();
    static string memory = "";

    static Clipboard() => ProcessReset.Register(static () => { lock (gate) memory = ""; });

    public static IClipboardBackend? Backend { get; set; }

    /// <summary>The clipboard's text; with <paramref name="maxChars"/>, no more than that many UTF-16 units of its start
    /// (never half of a surrogate pair), so a caller with little room does not copy a huge clipboard.</summary>
    public static string GetText(int maxChars = int.MaxValue)
    {
        string text;
        if (Backend is { } b) text = b.GetText(maxChars) ?? "";
        else lock (gate) text = memory;
        if (text.Length <= maxChars) return text;
        int cut = maxChars > 0 && char.IsHighSurrogate(text[maxChars - 1]) ? maxChars - 1 : maxChars;
        return text[..cut];
    }

    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Backend is { } b) { b.SetText(text); return; }
        lock (gate) memory = text;
    }
}
