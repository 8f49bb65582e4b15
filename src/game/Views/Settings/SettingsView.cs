using System.Numerics;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The settings dialog over the home screen: one switch row each for sound effects, music, fullscreen and the
/// harder mode (decoy characters in the pool), and a close button. A switch applies and saves its choice at once; each row says 开 or 关 beside its switch, so the
/// state is read without telling colours apart.
/// </summary>
public class SettingsView : BaseView, IViewKeys
{
    public const string OnText = "开", OffText = "关";
    /// <summary>How far the knob sits from the switch's centre, left when off and right when on.</summary>
    public const float KnobOffset = 28f;

    public Button m_CloseBtn = null!;
    public Toggle m_SoundToggle = null!;
    public Toggle m_MusicToggle = null!;
    public Toggle m_FullscreenToggle = null!;
    public Toggle m_HardModeToggle = null!;

    public Button? EscapeButton => m_CloseBtn;

    protected override void OnInit()
    {
        m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);
        m_SoundToggle.OnValueChanged.AddListener(on => { SettingsAccess.Model.SetSound(on); Changed(m_SoundToggle); });
        m_MusicToggle.OnValueChanged.AddListener(on => { SettingsAccess.Model.SetMusic(on); Changed(m_MusicToggle); });
        m_FullscreenToggle.OnValueChanged.AddListener(on => { SettingsAccess.Model.SetFullscreen(on); Changed(m_FullscreenToggle); });
        m_HardModeToggle.OnValueChanged.AddListener(on => { SettingsAccess.Model.SetHardMode(on); Changed(m_HardModeToggle); });
    }

    protected override void OnOpen(object[] p) => Show();

    /// <summary>Shows the model's choices on the open settings dialog, if there is one (F11 changes fullscreen from anywhere).</summary>
    public static void Refresh() => UIMgr.S.GetView<SettingsView>(ViewConst.SettingsView)?.Show();

    void Show()
    {
        var model = SettingsAccess.Model;
        Set(m_SoundToggle, model.SoundOn);
        Set(m_MusicToggle, model.MusicOn);
        Set(m_FullscreenToggle, model.Fullscreen);
        Set(m_HardModeToggle, model.HardMode);
    }

    static void Set(Toggle toggle, bool on)
    {
        toggle.SetIsOnWithoutNotify(on);
        ShowState(toggle);
    }

    // The sound plays after the choice applied: switching effects off is silent, switching them on is heard.
    static void Changed(Toggle toggle)
    {
        ShowState(toggle);
        AudioMgr.S.PlaySound(AudioConst.Button);
    }

    static void ShowState(Toggle toggle)
    {
        if (toggle.Node.Find("Switch/Knob") is { } knob) knob.AnchoredPosition = new Vector2(toggle.IsOn ? KnobOffset : -KnobOffset, 0);
        if (toggle.Node.Find("State")?.GetComponent<Text>() is { } state) state.Value = toggle.IsOn ? OnText : OffText;
    }

    void OnCloseBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(this);
    }
}
