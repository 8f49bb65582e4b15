using Datacfg;
using Engine;
using Engine.UI;

namespace Tessel;

/// <summary>
/// The characters the content is shown in: simplified, or traditional when the 繁體 setting is on. The level table
/// carries every Chinese text in both (the content build converts them); a table without the traditional forms (an
/// older one, a test's) shows the simplified ones. The game's logic (the board, the review, the search) keeps working
/// on the simplified texts: only what is drawn changes.
/// </summary>
public static class Script
{
    /// <summary>True while the traditional forms are shown.</summary>
    public static bool Traditional => SettingsAccess.Current?.Traditional ?? false;

    /// <summary><paramref name="traditional"/> while the traditional forms are shown and it is written, else
    /// <paramref name="simplified"/>.</summary>
    public static string Of(string simplified, string traditional) =>
        Traditional && traditional.Length > 0 ? traditional : simplified;

    public static string Idiom(level row) => Of(row.Idiom, row.IdiomHant);
    public static string Mean(level row) => Of(row.Mean, row.MeanHant);
    public static string GradeName(level row) => Of(row.GradeName, row.GradeNameHant);
    public static string Literal(level row) => Of(row.Literal, row.LiteralHant);
    public static string Figurative(level row) => Of(row.Figurative, row.FigurativeHant);
    public static string Source(level row) => Of(row.Source, row.SourceHant);
    public static string Example(level row) => Of(row.Example, row.ExampleHant);

    /// <summary>Item <paramref name="i"/> of a list field beside its traditional list (which may be missing).</summary>
    public static string Item(IList<string> simplified, IList<string> traditional, int i) =>
        Of(simplified[i], i < traditional.Count ? traditional[i] : "");

    public static IReadOnlyList<string> Variants(level row) => Items(row.Variants, row.VariantsHant);
    public static IReadOnlyList<string> Synonyms(level row) => Items(row.Synonyms, row.SynonymsHant);
    public static IReadOnlyList<string> Antonyms(level row) => Items(row.Antonyms, row.AntonymsHant);

    static IReadOnlyList<string> Items(IList<string> simplified, IList<string> traditional)
    {
        if (!Traditional || traditional.Count != simplified.Count) return (IReadOnlyList<string>)simplified;
        return (IReadOnlyList<string>)traditional;
    }

    /// <summary>The idiom <paramref name="idiom"/> of the table (simplified) as shown; itself where the table lacks it.</summary>
    public static string IdiomOf(string idiom) =>
        Traditional && GameModel.Index.RowOfIdiom(idiom) is { } row ? Idiom(row) : idiom;

    /// <summary>A character shown alone (a decoy), by the table's character forms.</summary>
    public static string Char(string character)
    {
        if (!Traditional || character.Length == 0 || !System.Text.Rune.TryGetRuneAt(character, 0, out var rune)) return character;
        return CharForms.TryGetValue((uint)rune.Value, out uint t) && character.Length == rune.Utf16SequenceLength
            ? char.ConvertFromUtf32((int)t) : character;
    }

    static IDictionary<uint, uint> CharForms => GameModel.Index.HantChars;

    /// <summary>
    /// The characters of a board or a question, each as its own idiom writes it in traditional characters (a level's
    /// idioms share no character, so each character has one idiom among <paramref name="rows"/>); characters of no
    /// such idiom (decoys) by the table's character forms.
    /// </summary>
    public sealed class Characters
    {
        readonly Dictionary<string, string> byIdiom = new(StringComparer.Ordinal);

        public Characters(IEnumerable<level> rows)
        {
            foreach (var row in rows)
            {
                if (row.IdiomHant.Length == 0) continue;
                var simple = row.Idiom.EnumerateRunes().ToArray();
                var hant = row.IdiomHant.EnumerateRunes().ToArray();
                if (simple.Length != hant.Length) continue;
                for (int i = 0; i < simple.Length; i++) byIdiom.TryAdd(simple[i].ToString(), hant[i].ToString());
            }
        }

        /// <summary>The character as shown.</summary>
        public string Of(string character) =>
            !Traditional ? character : byIdiom.TryGetValue(character, out var t) ? t : Char(character);

        /// <summary>A text of such characters (a slot's) as shown.</summary>
        public string Text(string text)
        {
            if (!Traditional || text.Length == 0) return text;
            var sb = new System.Text.StringBuilder(text.Length);
            foreach (var rune in text.EnumerateRunes()) sb.Append(Of(rune.ToString()));
            return sb.ToString();
        }
    }
}

/// <summary>
/// A text that follows the 繁體 setting: it shows what its maker gives, and is made again at once when the setting
/// changes, on every live one (like <see cref="ReadingText"/>, one list, no listener per text). A text whose value was
/// set otherwise since is left as it is.
/// </summary>
public sealed class ScriptText : Component
{
    static readonly List<ScriptText> live = new();

    static ScriptText() => ProcessReset.Register(static () => live.Clear());

    [NonSerialized] Func<string>? m_Make;
    [NonSerialized] string? m_Shown;

    /// <summary>Shows <paramref name="make"/>'s text on <paramref name="text"/>, made again when the setting changes.</summary>
    public static void Show(Text text, Func<string> make)
    {
        var bound = text.Node.GetComponent<ScriptText>() ?? text.Node.AddComponent<ScriptText>();
        bound.m_Make = make;
        bound.Apply(text);
    }

    protected override void OnEnable()
    {
        live.Add(this);
        if (Node.GetComponent<Text>() is { } text && m_Make is not null && text.Value == m_Shown) Apply(text);
    }

    protected override void OnDisable() => live.Remove(this);

    /// <summary>Makes every live text again (the settings call it on a change).</summary>
    public static void ApplyAll()
    {
        for (int i = live.Count - 1; i >= 0; i--)
            if (i < live.Count && !live[i].IsDestroyed && live[i].Node.GetComponent<Text>() is { } text && text.Value == live[i].m_Shown)
                live[i].Apply(text);
    }

    void Apply(Text text)
    {
        if (m_Make is null) return;
        m_Shown = m_Make();
        text.Value = m_Shown;
    }
}
