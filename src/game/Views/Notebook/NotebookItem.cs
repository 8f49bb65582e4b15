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
    public const string CoveredText = "（点按显示释义）";

    [NonSerialized] Color m_MeanColor;

    protected override void OnInit()
    {
        m_CardBtn?.OnClick.AddListener(OnCardClick);
        m_MeanColor = m_MeanText.Color;
        // The idiom's characters take their own presses (the card's button takes the rest of the card).
        m_IdiomText.RaycastTarget = true;
        m_IdiomText.Node.AddComponent<ChartPick>().OnPick = OnIdiomPick;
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
        if (heading)
        {
            m_HeadingText.Value = entry.Heading;
            return;
        }
        var row = entry.Row!;
        m_IdiomText.Value = row.Idiom;
        m_PinyinText.Value = row.Pinyin;
        m_Row = row;
        bool covered = OpenNotebook?.Covers(row.Id) == true;
        m_MeanText.Value = covered ? CoveredText : row.Figurative.Length > 0 ? row.Figurative : row.Mean;
        m_MeanText.Color = covered ? Palette.SecondaryInk : m_MeanColor;
        m_TipMark.SetActive(entry.TipSolved);
        if (m_MemoryText) m_MemoryText!.Value = ReviewAccess.Model.StateLine(row.Id, ReviewModel.Today);
    }

    static NotebookView? OpenNotebook => UIMgr.S.GetView<NotebookView>(ViewConst.NotebookView);

    void OnCardClick()
    {
        if (m_Row is null || !m_Card.ActiveSelf) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        if (OpenNotebook?.Reveal(m_Row.Id) == true) return;
        UIMgr.S.OpenView(ViewConst.EntryView, m_Row);
    }

    // The character under the press: the idiom is drawn left-aligned, each character as wide as the line over its count.
    void OnIdiomPick(System.Numerics.Vector2 at)
    {
        if (m_Row is null || OpenNotebook is not { } notebook) return;
        var idiom = new System.Globalization.StringInfo(m_Row.Idiom);
        int count = idiom.LengthInTextElements;
        float width = m_IdiomText.PreferredWidth;
        if (count == 0 || width <= 0 || at.X < 0 || at.X >= width) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        notebook.SearchFor(idiom.SubstringByTextElements(Math.Min(count - 1, (int)(at.X / (width / count))), 1));
    }

    /// <summary>The idiom shown, or the heading's text; for tests and the scenario runner.</summary>
    public string Shown => m_Card.ActiveSelf ? m_IdiomText.Value : m_HeadingText.Value;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "NotebookItem({0})", Shown);
}
