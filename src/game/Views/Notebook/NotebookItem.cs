using System.Globalization;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>One line of the notebook: a grade's heading band, or an idiom card with its pinyin, meaning (the figurative
/// sense where the idiom's entry gives one), the tip mark and its memory line; a press on the card opens the idiom's
/// whole entry (in the notebook's self-test it first shows the covered meaning), and a press on one of the idiom's
/// characters lists every learned idiom holding it.</summary>
public class NotebookItem : BaseVirtualScrollItem
{
    public Node m_Heading = null!;
    public Text m_HeadingText = null!;
    public Node m_Card = null!;
    public Text m_IdiomText = null!;
    public Text m_PinyinText = null!;
    public Text m_MeanText = null!;
    public Node m_TipMark = null!;
    /// <summary>The idiom's memory ("学习中 · 5 天后复习"); optional.</summary>
    public Text? m_MemoryText;
    /// <summary>The card's button: opens the idiom's entry. Optional.</summary>
    public Button? m_CardBtn;

    [NonSerialized] Datacfg.level? m_Row;

    /// <summary>What a covered meaning shows in the self-test.</summary>
    public static string CoveredText => Strings.Get("notebook.covered");

    [NonSerialized] Color m_MeanColor;
    // The tip mark's label: reading size on a wide canvas.
    [NonSerialized] Text? m_TipLabel;
    [NonSerialized] float m_TipFont;
    [NonSerialized] ChartPick m_IdiomPick = null!;

    protected override void OnInit()
    {
        m_CardBtn?.OnClick.AddListener(OnCardClick);
        m_MeanColor = m_MeanText.Color;
        m_TipLabel = m_TipMark.GetComponentInChildren<Text>();
        m_TipFont = m_TipLabel?.FontSize ?? 0;
        // The idiom's characters take their own presses (the card's button takes the rest of the card).
        m_IdiomText.RaycastTarget = true;
        m_IdiomPick = m_IdiomText.Node.AddComponent<ChartPick>();
        // The list's keys move from card to card; a character is searched for from the field.
        m_IdiomPick.Focusable = false;
        m_IdiomPick.OnPick = OnIdiomPick;
    }

    protected override void OnDataChanged()
    {
        var entry = GetData<NotebookEntry?>();
        var container = Container ?? Node;
        container.LocalScale = entry is null ? System.Numerics.Vector2.Zero : System.Numerics.Vector2.One;
        if (entry is null) return;
        bool heading = entry.IsHeading;
        m_Heading.SetActive(heading);
        m_Card.SetActive(!heading);
        Lay(SettingsAccess.Current?.ReadingScale ?? 1f);
        if (heading)
        {
            if (entry.GradeRow is { } gradeRow) ScriptText.Show(m_HeadingText, () => GradeTitle.WithName(gradeRow));
            else m_HeadingText.Value = entry.Heading;
            FitHeading();
            return;
        }
        var row = entry.Row!;
        ScriptText.Show(m_IdiomText, () => Script.Idiom(row));
        m_PinyinText.Value = row.Pinyin;
        m_Row = row;
        int characters = new System.Globalization.StringInfo(row.Idiom).LengthInTextElements;
        m_IdiomPick.Columns = Math.Max(1, characters);
        m_IdiomPick.Pitch = new System.Numerics.Vector2(Math.Max(1, m_IdiomText.PreferredWidth / Math.Max(1, characters)), 1e6f); // one row
        bool covered = OpenNotebook?.Covers(row.Id) == true;
        if (covered) m_MeanText.Value = CoveredText;
        // A meaning longer than the card's lines ends in "…" (the card's press opens the whole entry).
        else ScriptText.Show(m_MeanText, () => TextFit.Fit(m_MeanText, IdiomEntries.ShownMeaning(row), m_MeanText.Node.Rect.Height));
        m_MeanText.Color = covered ? Palette.SecondaryInk : m_MeanColor;
        m_TipMark.SetActive(entry.TipSolved);
        if (m_TipLabel is not null) m_TipLabel.FontSize = WidthLayout.TwoAcross ? Math.Max(NotebookView.ReadingSize, m_TipFont) : m_TipFont;
        if (m_MemoryText) m_MemoryText!.Value = ReviewAccess.Model.StateLine(row.Id, ReviewModel.Today);
    }

    [NonSerialized] float m_HeadingBase;

    // A heading too long for its row at a large reading size is set smaller, to the width of its line.
    void FitHeading()
    {
        var text = m_HeadingText;
        if (m_HeadingBase <= 0) m_HeadingBase = text.Node.GetComponent<ReadingText>() is { m_BaseSize: > 0 } r ? r.m_BaseSize : text.FontSize;
        ReadingText.SetBaseSize(text, m_HeadingBase);
        float box = CurItemWidth + text.Node.SizeDelta.X;
        if (box > 0 && text.PreferredWidth > box)
            ReadingText.SetBaseSize(text, MathF.Floor(m_HeadingBase * box / text.PreferredWidth * 10) / 10);
    }

    static NotebookView? OpenNotebook => UIMgr.S.GetView<NotebookView>(ViewConst.NotebookView);

    /// <summary>The height a card needs beyond the template's at reading scale <paramref name="scale"/>: above the
    /// standard size the pinyin takes a line of its own under the idiom, and every line grows with the text.</summary>
    public static System.Numerics.Vector2 RowSize(System.Numerics.Vector2 template, float scale) =>
        new(template.X, template.Y + (scale <= 1f ? 0 : StackedExtra(scale)) + GlossExtra(scale));

    /// <summary>The meaning's growth in the English interface, where a card leads with the English gloss and keeps the
    /// Chinese meaning under it: two lines more.</summary>
    public static float GlossExtra(float scale) => Strings.Language == Strings.English ? GlossLines * Math.Max(1f, scale) : 0;

    const float GlossLines = 64;

    // Idiom 56, pinyin 44 and meaning 92 high in the template, the pinyin beside the idiom; stacked they add the
    // pinyin's line and each line's growth.
    static float StackedExtra(float scale) => 56 * (scale - 1) + 44 * scale + 92 * (scale - 1) + MemoryLine * (scale - 1);

    const float MemoryLine = 30;

    [NonSerialized] float m_LaidScale = 1f;
    [NonSerialized] float m_LaidGloss;

    /// <summary>A heading's row at reading scale <paramref name="scale"/>: the template's row, taller by its line's
    /// growth.</summary>
    public static System.Numerics.Vector2 HeadingSize(System.Numerics.Vector2 template, float scale) =>
        scale <= 1f ? template : new(template.X, template.Y + HeadingLine * (scale - 1));

    // The heading's line in the template (its label's box), at the foot of its band.
    const float HeadingLine = 68;

    // The card's lines at reading scale <paramref name="scale"/>: the template's layout at the standard size, the
    // lines stacked (idiom, pinyin, meaning) above it; the heading's label and the memory line grow with the text.
    void Lay(float scale)
    {
        float gloss = GlossExtra(scale);
        if (scale == m_LaidScale && gloss == m_LaidGloss) return;
        m_LaidScale = scale;
        m_LaidGloss = gloss;
        var idiom = m_IdiomText.Node;
        var pinyin = m_PinyinText.Node;
        var mean = m_MeanText.Node;
        m_HeadingText.Node.SizeDelta = m_HeadingText.Node.SizeDelta with { Y = HeadingLine * Math.Max(1f, scale) };
        if (m_MemoryText) m_MemoryText!.Node.SizeDelta = m_MemoryText.Node.SizeDelta with { Y = MemoryLine * Math.Max(1f, scale) };
        if (scale <= 1f)
        {
            idiom.SizeDelta = new(200, 56);
            pinyin.SetAnchors(new(0, 1), new(1, 1));
            pinyin.AnchoredPosition = new(232, -22);
            pinyin.SizeDelta = new(-360, 44);
            mean.AnchoredPosition = new(0, -80);
            mean.SizeDelta = new(-56, 92 + gloss);
            return;
        }
        idiom.SizeDelta = new(200 * scale, 56 * scale);
        pinyin.AnchoredPosition = new(28, -(16 + 56 * scale));
        pinyin.SizeDelta = new(-56 - 28, 44 * scale);
        mean.AnchoredPosition = new(0, -(16 + 56 * scale + 44 * scale + 8));
        mean.SizeDelta = new(-56, 92 * scale + gloss);
    }

    void OnCardClick()
    {
        if (m_Row is null || !m_Card.ActiveSelf) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        if (OpenNotebook?.Reveal(m_Row.Id) == true) return;
        UIMgr.S.OpenView(ViewConst.EntryView, m_Row);
    }

    // The character pressed: the idiom is drawn left-aligned, its characters as cells as wide as the line over its count.
    void OnIdiomPick(int col, int row)
    {
        if (m_Row is null || OpenNotebook is not { } notebook) return;
        // The character as the card shows it: the search finds it in either script.
        var idiom = new System.Globalization.StringInfo(Script.Idiom(m_Row));
        if (col >= idiom.LengthInTextElements) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        notebook.SearchFor(idiom.SubstringByTextElements(col, 1));
    }

    /// <summary>The idiom shown, or the heading's text; for tests and the scenario runner.</summary>
    public string Shown => m_Card.ActiveSelf ? m_IdiomText.Value : m_HeadingText.Value;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "NotebookItem({0})", Shown);
}
