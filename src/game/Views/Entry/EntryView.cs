using Datacfg;
using Engine;
using Engine.Assets;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// One idiom's entry on a paper card over the dimmed screen, opened with [row] from a link on a card or from the
/// notebook. The card is the explanation page's item, so it reads the same; a long entry scrolls within the card.
/// Opening it again while it is open shows the new idiom in the same card.
/// </summary>
public class EntryView : BaseView, IViewKeys
{
    public Button m_CloseBtn = null!;
    public Button? EscapeButton => m_CloseBtn;
    public ScrollRect m_Scroller = null!;
    /// <summary>The card's template; its root carries an <see cref="ExplainItem"/>.</summary>
    public ObjectTemplate m_ItemTemplate = null!;

    [NonSerialized] ExplainItem? m_Item;

    /// <summary>The idiom shown.</summary>
    public level? Row { get; private set; }

    public ExplainItem? Item => m_Item;

    protected override void OnInit() => m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);

    protected override void OnOpen(object[] p)
    {
        if (p.Length == 0 || p[0] is not level row) return;
        Row = row;
        var content = m_Scroller.Content ?? throw new InvalidOperationException("EntryView's scroll area has no content node");
        m_Item ??= m_ItemTemplate.Instantiate(content).GetComponent<ExplainItem>()
                   ?? throw new InvalidOperationException("The entry card template has no ExplainItem on its root");
        m_Item.SetLevelInfo(row);
        m_Scroller.StopMovement();
        content.AnchoredPosition = content.AnchoredPosition with { Y = 0 };
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_Item.Node);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    void OnCloseBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(this);
    }
}
