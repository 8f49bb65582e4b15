using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The skin screen: a panel that slides up from below the screen with one cell per skin, and slides back down
/// before the screen closes, over the dimmed screen. While the panel moves, the mask node swallows every tap.
/// Portrait: four tall cards a row, as the template lays them. Landscape: the cards in two rows across the width,
/// each a landscape card showing the painting as the window would, on a lower sheet that leaves the home title clear.
/// </summary>
public class SkinView : BaseView, IViewKeys
{
    /// <summary>Seconds the panel takes to slide in or out: from just out of sight to its place, so taps are held
    /// only while it visibly moves.</summary>
    public const float SlideTime = 0.45f;

    public Node m_Content = null!;
    /// <summary>The cell template; its root carries a <see cref="SkinItem"/>.</summary>
    public ObjectTemplate m_ItemTemplate = null!;
    public Node m_SkinPanel = null!;
    public Node m_MaskImg = null!;
    /// <summary>Dims the screen behind the panel; it fades in and out with the slide. Optional.</summary>
    public Image? m_DimImg;

    /// <summary>The panel's anchored y when it is just out of sight below the screen (its bottom edge is anchored
    /// to the screen's).</summary>
    public float HiddenY => -m_SkinPanel.Rect.Height;

    Place m_PortraitPanel, m_PortraitGrid;
    Vector2 m_PortraitCell;
    int m_PortraitColumns;

    /// <summary>The landscape sheet's height and its cards' height (two rows of them).</summary>
    const float LandscapePanelHeight = 700, LandscapeCardHeight = 260;

    /// <summary>The skin screen closes by a tap on the background around its panel.</summary>
    public Button? EscapeButton => UIMgr.S.GetView<BgView>(ViewConst.BgView)?.m_BgBtn;

    /// <summary>How long the sheet slides: not at all with reduced motion (it appears and goes in place).</summary>
    static float SlideSeconds => SettingsAccess.ReduceMotion ? 0 : SlideTime;

    protected override void OnOpen(object[] p)
    {
        BgView.SetClosesSkinScreen(true);
        m_MaskImg.SetActive(true);
        m_SkinPanel.AnchoredPosition = m_SkinPanel.AnchoredPosition with { Y = HiddenY };
        int count = SkinAccess.Model.m_SkinCount;
        for (int i = 1; i <= count; i++)
        {
            var cell = m_ItemTemplate.Instantiate(m_Content);
            var item = cell.GetComponent<SkinItem>()
                ?? throw new InvalidOperationException("The skin cell template has no SkinItem on its root");
            item.SetIndex(i);
        }
        LayOut();
        m_SkinPanel.DoAnchorPosY(0, SlideSeconds).SetEase(Ease.Linear)
            .OnComplete(() => m_MaskImg.SetActive(false));
        if (m_DimImg)
        {
            float alpha = m_DimImg!.Alpha;
            m_DimImg.Alpha = 0;
            m_DimImg.DoFade(alpha, SlideSeconds).SetEase(Ease.Linear);
        }
    }

    protected override void OnInit()
    {
        var grid = Grid;
        m_PortraitPanel = Place.Of(m_SkinPanel);
        m_PortraitGrid = Place.Of(grid.Node);
        m_PortraitCell = grid.CellSize;
        m_PortraitColumns = grid.ConstraintCount;
    }

    GridLayoutGroup Grid => m_Content.GetComponent<GridLayoutGroup>()
        ?? throw new InvalidOperationException("The skin sheet's content has no grid layout");

    /// <summary>Lays the sheet and its cards out for the canvas's width (the sheet keeps its slide position).</summary>
    void LayOut()
    {
        if (IsDestroyed) return;
        bool wide = WidthLayout.Landscape;
        var grid = Grid;
        var cells = m_Content.Children.Where(c => c.GetComponent<SkinItem>() is not null).ToList();
        var cell = m_PortraitCell;
        float y = m_SkinPanel.AnchoredPosition.Y;
        if (wide)
        {
            float pictureHeight = LandscapeCardHeight - SkinItem.LabelRoom - 4;
            cell = new Vector2(MathF.Round(pictureHeight * Canvas.Aspect) + 2 * SkinItem.Frame, LandscapeCardHeight);
            (m_PortraitPanel with { Size = m_PortraitPanel.Size with { Y = LandscapePanelHeight } }).ApplyTo(m_SkinPanel);
            (m_PortraitGrid with { Size = m_PortraitGrid.Size with { Y = 2 * LandscapeCardHeight + grid.Spacing.Y } }).ApplyTo(grid.Node);
            grid.ConstraintCount = Math.Max(1, (cells.Count + 1) / 2);
        }
        else
        {
            m_PortraitPanel.ApplyTo(m_SkinPanel);
            m_PortraitGrid.ApplyTo(grid.Node);
            grid.ConstraintCount = m_PortraitColumns;
        }
        grid.CellSize = cell;
        m_SkinPanel.AnchoredPosition = m_SkinPanel.AnchoredPosition with { Y = y };
        foreach (var c in cells) c.GetComponent<SkinItem>()!.LayOut(wide, cell);
    }

    protected override void OnClose(object[] p)
    {
        BgView.SetClosesSkinScreen(false);
    }

    protected override void OnCanvasResized() => LayOut();

    /// <summary>Slides the panel out of sight, then closes this screen.</summary>
    public void CloseSelf()
    {
        m_MaskImg.SetActive(true);
        // A slide still running would fight the new one over the panel's position.
        Tweening.Kill(m_SkinPanel);
        if (m_DimImg)
        {
            Tweening.Kill(m_DimImg!.Node);
            m_DimImg.DoFade(0, SlideSeconds).SetEase(Ease.Linear);
        }
        m_SkinPanel.DoAnchorPosY(HiddenY, SlideSeconds).SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                m_MaskImg.SetActive(false);
                UIMgr.S.CloseView(this);
            });
    }
}
