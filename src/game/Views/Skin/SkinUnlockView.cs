using Engine.Rendering;
using System.Globalization;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The purchase dialog of one locked skin: its price, an unlock button that pays and takes the skin (owned,
/// not selected), and a close button. Without enough coins it says so and offers the free coins instead.
/// </summary>
public class SkinUnlockView : BaseView, IViewKeys
{
    public static string NotEnoughCoins => Strings.Get("coins.too_few");

    public Button m_CloseBtn = null!;
    public Button? EscapeButton => m_CloseBtn;
    public Button? EnterButton => m_UnlockBtn;
    public Button m_UnlockBtn = null!;
    public Text m_CostText = null!;
    public int m_SkinIndex;
    /// <summary>The offered skin's small picture; optional.</summary>
    public Image? m_SkinImg;

    protected override void OnInit()
    {
        m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);
        m_UnlockBtn.OnClick.AddListener(OnUnlockBtnClick);
    }

    protected override void OnOpen(object[] p)
    {
        m_SkinIndex = (int)p[0];
        m_CostText.Value = string.Format(CultureInfo.InvariantCulture, "X{0}", SkinAccess.Model.GetSkinCostByIndex(m_SkinIndex));
        if (m_SkinImg)
            m_SkinImg!.Sprite = ResLoaderPool.S.AllocateWithTag(SkinItem.LoaderTag).Load<Sprite>(SkinModel.SmallPictureName(m_SkinIndex));
    }

    void OnCloseBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(this);
    }

    void OnUnlockBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        var skins = SkinAccess.Model;
        var game = GameAccess.Model;
        int cost = skins.GetSkinCostByIndex(m_SkinIndex);
        if (game.CoinNum < cost)
        {
            FloatAnim.S.FloatMessage(NotEnoughCoins);
            UIMgr.S.OpenView(ViewConst.GetCoinView);
            return;
        }
        game.AddCoin(-cost, 0);
        skins.UnlockSkinByIndex(m_SkinIndex);
        UIMgr.S.CloseView(this);
    }
}
