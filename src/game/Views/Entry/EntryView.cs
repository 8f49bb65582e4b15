using Datacfg;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// One idiom's entry on a paper card over the dimmed screen, opened with [row] from a link on a card or from the
/// notebook. The card is the explanation page's item, so it reads the same. The panel grows with the card up to
/// its height in the template; a longer entry scrolls within it. Opening it again while it is open shows the new
/// idiom in the same card. While it is open it holds the keyboard: a text field beneath (the notebook's search)
/// gets no keys, so Escape closes the card and typing goes nowhere, and the field has its focus back afterwards.
/// </summary>
public class EntryView : BaseView, IViewKeys
{
    public Button m_CloseBtn = null!;
    public Button? EscapeButton => m_CloseBtn;
    public ScrollRect m_Scroller = null!;
    /// <summary>The card's template; its root carries an <see cref="ExplainItem"/>.</summary>
    public ObjectTemplate m_ItemTemplate = null!;
    /// <summary>The panel around the scroll area, fitted to the card. Optional: without it the panel keeps its size.</summary>
    public Node? m_Panel;

    [NonSerialized] ExplainItem? m_Item;
    [NonSerialized] float m_MaxPanelHeight;
    [NonSerialized] IKeyHandler? m_FocusBefore;
    [NonSerialized] bool m_HoldsKeys;

    /// <summary>The idiom shown.</summary>
    public level? Row { get; private set; }

    public ExplainItem? Item => m_Item;

    protected override void OnInit() => m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);

    protected override void OnOpen(object[] p)
    {
        if (p.Length == 0 || p[0] is not level row) return;
        Row = row;
        if (!m_HoldsKeys)
        {
            var keys = KeyboardSystem.Current;
            m_FocusBefore = keys.Focus;
            keys.Focus = null;
            m_HoldsKeys = true;
        }
        var content = m_Scroller.Content ?? throw new InvalidOperationException("EntryView's scroll area has no content node");
        m_Item ??= m_ItemTemplate.Instantiate(content).GetComponent<ExplainItem>()
                   ?? throw new InvalidOperationException("The entry card template has no ExplainItem on its root");
        m_Item.SetLevelInfo(row);
        m_Scroller.StopMovement();
        content.AnchoredPosition = content.AnchoredPosition with { Y = 0 };
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_Item.Node);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        FitPanel(content);
    }

    /// <summary>Sizes the panel to the card: its frame (the title above, the margin below the scroll area) stays,
    /// and the scroll area shows the whole card while it fits under the template's height.</summary>
    void FitPanel(Node content)
    {
        if (m_Panel is null) return;
        if (m_MaxPanelHeight == 0) m_MaxPanelHeight = m_Panel.Size.Y;
        var viewport = m_Scroller.Viewport ?? m_Scroller.Node;
        float frame = m_Panel.Size.Y - viewport.Size.Y;
        float height = Math.Min(m_MaxPanelHeight, frame + content.Size.Y);
        m_Panel.SizeDelta = m_Panel.SizeDelta with { Y = height };
    }

    protected override void OnClose(object[] p)
    {
        if (!m_HoldsKeys) return;
        var keys = KeyboardSystem.Current;
        if (keys.Focus is null) keys.Focus = m_FocusBefore;
        m_HoldsKeys = false;
    }

    void OnCloseBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(this);
    }
}
