namespace Engine.UI;

/// <summary>
/// How a <see cref="Text"/> given by a key finds its string: through <see cref="Resolver"/>, which the layer that
/// owns the strings installs. <see cref="Changed"/> tells every text on screen to resolve its key again at once
/// (its layout is rebuilt in the same frame); a text off screen resolves again when it is next shown or read.
/// Without a resolver, or for a key the resolver does not know, a text shows its key.
/// </summary>
public static class TextKeys
{
    static readonly HashSet<Text> live = new();
    static Func<string, string?>? resolver;

    static TextKeys() => ProcessReset.Register(static () => { resolver = null; live.Clear(); Version++; });

    /// <summary>Bumped by every change of resolution; a text compares it with the one it resolved under.</summary>
    public static int Version { get; private set; }

    /// <summary>The key's string now; null for a key it does not know.</summary>
    public static Func<string, string?>? Resolver
    {
        get => resolver;
        set { resolver = value; Changed(); }
    }

    /// <summary>The key's string through the resolver, or the key itself.</summary>
    public static string Resolve(string key) => resolver?.Invoke(key) ?? key;

    /// <summary>What the resolver gives has changed (another language): every keyed text on screen shows its new string now.</summary>
    public static void Changed()
    {
        Version++;
        if (live.Count == 0) return;
        foreach (var t in live.ToArray()) t.ResolveKey();
    }

    internal static void Track(Text text, bool on)
    {
        if (on) live.Add(text);
        else live.Remove(text);
    }
}
