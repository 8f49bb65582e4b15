using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Varn;

/// <summary>
/// The interface's texts by key, one table per language (and per script of a language, where the content build
/// makes one): the packaged resources <c>Strings/&lt;table&gt;</c> that the content build writes from
/// <c>content/strings</c>. <see cref="Use"/> picks the table by a language and a script; a switch takes effect at
/// once: every keyed <see cref="Text"/> on screen resolves again (<see cref="TextKeys"/>) and <see cref="Changed"/>
/// tells the screens to set their own texts again. Before a table is used the texts are the Chinese ones.
/// </summary>
public static class Strings
{
    public const string Chinese = "zh", English = "en";

    static readonly Dictionary<string, IReadOnlyDictionary<string, string>> loaded = new(StringComparer.Ordinal);
    static IReadOnlyDictionary<string, string>? current;
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    static Strings() => ProcessReset.Register(static () =>
    {
        loaded.Clear();
        reported.Clear();
        current = null;
        Language = Chinese;
        Script = null;
        SystemLanguage = null;
        Changed = null;
    });

    /// <summary>The language shown: <see cref="Chinese"/> or <see cref="English"/>.</summary>
    public static string Language { get; private set; } = Chinese;
    /// <summary>The script of the language shown (a table of its own, such as "Hant"), or null for the language's own table.</summary>
    public static string? Script { get; private set; }

    /// <summary>The language the system's locale asks for, which a first start follows; null where no host said
    /// (a test), which reads as Chinese.</summary>
    public static string? SystemLanguage { get; set; }

    /// <summary>Raised after every switch of <see cref="Use"/>, once the keyed texts show the new table.</summary>
    public static event Action? Changed;

    /// <summary>The language of a locale name: Chinese for zh and its regions ("zh_CN.UTF-8", "zh-Hant-TW"), English
    /// for any other; null for none ("", "C" and "POSIX" name no language either).</summary>
    public static string? LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        string name = locale.Trim();
        if (name is "C" or "POSIX" || name.StartsWith("C.", StringComparison.Ordinal)) return English;
        return name.StartsWith("zh", StringComparison.OrdinalIgnoreCase) && (name.Length == 2 || !char.IsAsciiLetter(name[2]))
            ? Chinese : English;
    }

    /// <summary>The language of the system's locale: on Linux the first of LC_ALL, LC_MESSAGES and LANG that is set
    /// (as the C library reads them for messages), elsewhere <paramref name="uiCulture"/> (the user's interface
    /// culture); Chinese for zh*, English for anything else, an unset or "C" locale included.</summary>
    public static string SystemLanguageOf(Func<string, string?> environment, bool linux, string uiCulture)
    {
        string? name = linux
            ? new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(environment).FirstOrDefault(v => !string.IsNullOrEmpty(v))
            : uiCulture;
        return LanguageOfLocale(name) ?? English;
    }

    /// <summary>The name of the table of <paramref name="language"/> in <paramref name="script"/>: "zh", "en", "zh-Hant".</summary>
    public static string TableName(string language, string? script) => script is null ? language : language + "-" + script;

    /// <summary>Shows the texts of <paramref name="language"/> in <paramref name="script"/> (the language's own table where
    /// the content has none for the script); true when that changed what is shown.</summary>
    public static bool Use(string language, string? script = null)
    {
        var table = Table(TableName(language, script)) ?? Table(language);
        if (table is null)
        {
            Log.Error("Strings: the data folder has no string table for " + TableName(language, script));
            return false;
        }
        bool same = ReferenceEquals(table, current) && Language == language && Script == script;
        Language = language;
        Script = script;
        current = table;
        if (same) return false;
        TextKeys.Resolver = Find;
        Changed?.Invoke();
        return true;
    }

    /// <summary>The text of <paramref name="key"/> in the language shown; the key itself (logged once) for a key the
    /// table lacks, which the content build refuses for every key the code names.</summary>
    public static string Get(string key)
    {
        if (Find(key) is { } text) return text;
        if (reported.Add(key)) Log.Error("Strings: no text for the key \"" + key + "\" in the table " + TableName(Language, Script));
        return key;
    }

    /// <summary>Names a key to be resolved later (a keyed <see cref="Text"/>): the key itself, written so the build's
    /// check of the keys the code names sees it.</summary>
    public static string Key(string key) => key;

    /// <summary>The text of <paramref name="key"/> with its placeholders ({0}, {1}, …) filled by <paramref name="args"/>,
    /// numbers written with the invariant culture. A placeholder written <c>{0:day|days}</c> picks the first form when
    /// its number is 1 and the second otherwise, for the languages whose words change with the count.</summary>
    public static string Format(string key, params object?[] args) => string.Format(Counted.Instance, Get(key), args);

    sealed class Counted : IFormatProvider, ICustomFormatter
    {
        public static readonly Counted Instance = new();

        public object? GetFormat(Type? type) => type == typeof(ICustomFormatter) ? this : CultureInfo.InvariantCulture.GetFormat(type);

        public string Format(string? format, object? arg, IFormatProvider? provider)
        {
            if (format is not null && format.IndexOf('|') is int bar and >= 0)
            {
                bool one = arg is IConvertible c && c.ToDouble(CultureInfo.InvariantCulture) == 1;
                return one ? format[..bar] : format[(bar + 1)..];
            }
            return arg is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : arg?.ToString() ?? "";
        }
    }

    static string? Find(string key)
    {
        var table = current ?? Table(Chinese);
        return table is not null && table.TryGetValue(key, out var text) ? text : null;
    }

    // A table is read once per data folder; one that could not be read is asked for again next time.
    static IReadOnlyDictionary<string, string>? Table(string name)
    {
        string id = Resources.Folder + "|" + name;
        if (loaded.TryGetValue(id, out var table)) return table;
        try
        {
            if (Resources.Load<TextAsset>("Strings/" + name) is { } asset
                && JsonSerializer.Deserialize<Dictionary<string, string>>(asset.Bytes) is { } read)
                return loaded[id] = read;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or AssetLoadException)
        {
            Log.Error(e, "Strings: the string table " + name + " cannot be read");
        }
        return null;
    }
}
