namespace Engine;

/// <summary>Where the clipboard's text lives: the desktop host installs the system's.</summary>
public interface IClipboardBackend
{
    string GetText();
    void SetText(string text);
}

/// <summary>The text clipboard. Without a backend (headless runs, tests) it keeps the text in memory.</summary>
public static class Clipboard
{
    static readonly object gate = new();
    static string memory = "";

    static Clipboard() => ProcessReset.Register(static () => { lock (gate) memory = ""; });

    public static IClipboardBackend? Backend { get; set; }

    public static string GetText()
    {
        if (Backend is { } b) return b.GetText() ?? "";
        lock (gate) return memory;
    }

    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Backend is { } b) { b.SetText(text); return; }
        lock (gate) memory = text;
    }
}
