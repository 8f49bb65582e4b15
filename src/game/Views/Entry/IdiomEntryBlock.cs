using Datacfg;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The part of an idiom card beyond its meaning: 字面, 出处, 例句 (the idiom marked in it), 也作, 近义 and 反义 (each a
/// link to that idiom's entry) and the English line. Each line shows only when the row has it, and the block hides
/// itself for a row without an entry, so the card reads as before.
/// </summary>
public class IdiomEntryBlock : Component
{
    public Node m_LiteralLine = null!;
    public Text m_LiteralText = null!;
    public Node m_SourceLine = null!;
    public Text m_SourceText = null!;
    public Node m_ExampleLine = null!;
    public Text m_ExampleText = null!;
    public Node m_VariantsLine = null!;
    public Text m_VariantsText = null!;
    public Node m_SynonymsLine = null!;
    public EntryLink[] m_SynonymLinks = Array.Empty<EntryLink>();
    public Node m_AntonymsLine = null!;
    public EntryLink[] m_AntonymLinks = Array.Empty<EntryLink>();
    public Node m_EnglishLine = null!;
    public Text m_EnglishText = null!;
    /// <summary>The colour the idiom is drawn in within the example.</summary>
    public Color m_MarkColor = Palette.Vermilion;

    /// <summary>Whether <paramref name="row"/> carries anything this block shows.</summary>
    public static bool HasEntry(level row) =>
        row.Literal.Length + row.Source.Length + row.Example.Length + row.English.Length > 0
        || row.Variants.Count + row.Synonyms.Count + row.Antonyms.Count > 0;

    public void Show(level row)
    {
        // Nothing left to show when the English gloss alone was written and the card above leads with it.
        bool any = HasEntry(row) && !(IdiomEntries.GlossFirst(row) && row.Literal.Length + row.Source.Length + row.Example.Length == 0
                                      && row.Variants.Count + row.Synonyms.Count + row.Antonyms.Count == 0);
        Node.SetActive(any);
        if (!any) return;
        Line(m_LiteralLine, m_LiteralText, row.Literal, () => Script.Literal(row));
        Line(m_SourceLine, m_SourceText, row.Source, () => Script.Source(row));
        Line(m_ExampleLine, m_ExampleText, row.Example, () =>
        {
            // The mark is found in the characters shown.
            var (at, length) = Mark(row);
            m_ExampleText.SetHighlight(at, length, m_MarkColor);
            return Script.Example(row);
        });
        Line(m_VariantsLine, m_VariantsText, VariantsLine(row), () => VariantsLine(row));
        Links(m_SynonymsLine, m_SynonymLinks, row.Synonyms);
        Links(m_AntonymsLine, m_AntonymLinks, row.Antonyms);
        // A card that leads with the gloss does not repeat it here.
        string english = IdiomEntries.GlossFirst(row) ? "" : row.English;
        Line(m_EnglishLine, m_EnglishText, english, () => english);
    }

    /// <summary>The 也作 line of <paramref name="row"/>: its variants joined by 、, in the characters shown.</summary>
    public static string VariantsLine(level row) => string.Join(Strings.Get("list.separator"), Script.Variants(row));

    /// <summary>Where the example writes the idiom, or else the first variant it writes, in the characters shown;
    /// (0, 0) when neither.</summary>
    public static (int Start, int Length) Mark(level row)
    {
        string example = Script.Example(row), idiom = Script.Idiom(row);
        int at = example.IndexOf(idiom, StringComparison.Ordinal);
        if (at >= 0) return (at, idiom.Length);
        foreach (var v in Script.Variants(row))
            if ((at = example.IndexOf(v, StringComparison.Ordinal)) >= 0) return (at, v.Length);
        return (0, 0);
    }

    // A line shows when the row has its text (<paramref name="value"/>), as <paramref name="shown"/> makes it.
    static void Line(Node line, Text text, string value, Func<string> shown)
    {
        line.SetActive(value.Length > 0);
        ScriptText.Show(text, shown);
    }

    static void Links(Node line, EntryLink[] links, IList<string> idioms)
    {
        line.SetActive(idioms.Count > 0);
        for (int i = 0; i < links.Length; i++)
        {
            bool shown = i < idioms.Count;
            links[i].Node.SetActive(shown);
            if (shown) links[i].SetIdiom(idioms[i]);
        }
    }
}

/// <summary>A related idiom on a card, on a button whose child text shows it: a press opens its entry
/// (<see cref="IdiomEntries.Open"/>).</summary>
public class EntryLink : Component
{
    [NonSerialized] Text? m_Label;

    /// <summary>The idiom the link leads to.</summary>
    public string Idiom { get; private set; } = "";

    protected override void Awake()
    {
        var button = Node.GetComponent<Button>() ?? throw new InvalidOperationException("An EntryLink sits on a button");
        button.OnClick.AddListener(OnLinkClick);
        m_Label = Node.GetComponentInChildren<Text>(includeInactive: true);
    }

    public void SetIdiom(string idiom)
    {
        Idiom = idiom;
        if (m_Label is not null) ScriptText.Show(m_Label, () => Script.IdiomOf(idiom));
    }

    void OnLinkClick()
    {
        Varn.AudioMgr.S.PlaySound(AudioConst.Button);
        IdiomEntries.Open(Idiom);
    }
}
