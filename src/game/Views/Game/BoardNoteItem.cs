using Datacfg;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// One idiom solved on the board, in the board's notebook pane: the idiom, its pinyin and meaning (the figurative
/// sense where its entry gives one, after the English gloss in the English interface, as the notebook's cards show it), and the notebook's tip mark when a tip solved it.
/// A press opens the idiom's entry, the explanation card the explanation page shows for it.
/// </summary>
public class BoardNoteItem : Component
{
    public Button m_CardBtn = null!;
    public Text m_IdiomText = null!;
    public Text m_PinyinText = null!;
    public Text m_MeanText = null!;
    public Node m_TipMark = null!;

    /// <summary>The idiom shown.</summary>
    [NonSerialized] public level? m_Row;

    protected override void Awake() => m_CardBtn.OnClick.AddListener(OnCardClick);

    public void SetData(level row, bool byTip)
    {
        m_Row = row;
        ScriptText.Show(m_IdiomText, () => Script.Idiom(row));
        m_PinyinText.Value = row.Pinyin;
        ScriptText.Show(m_MeanText, () => IdiomEntries.ShownMeaning(row));
        m_TipMark.SetActive(byTip);
    }

    /// <summary>Whether the tip mark shows.</summary>
    public bool IsTipMarked => m_TipMark.ActiveSelf;

    void OnCardClick()
    {
        if (m_Row is null) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.EntryView, m_Row);
    }
}
