using Varn;

namespace Tessel;

/// <summary>The main scene's strategy: the two UI layers, the background and home screens, and the banner.</summary>
public sealed class MainScene : BaseScene
{
    public override void OnOpen(object[] p)
    {
        UIMgr.S.AddLayer(LayerConst.UI);
        UIMgr.S.AddLayer(LayerConst.Tips);
        UIMgr.S.OpenView(ViewConst.BgView);
        UIMgr.S.OpenView(ViewConst.MainView);
        // The daily sign-in screen opens over the home screen when today's sign-in is due.
        if (!SignSystem.Model.IsSignToday(false)) UIMgr.S.OpenView(ViewConst.SignView);
        SDKMgr.S.ShowBanner();
    }

    public override void OnClose()
    {
        UIMgr.S.RemoveLayer(LayerConst.UI);
        UIMgr.S.RemoveLayer(LayerConst.Tips);
    }
}
