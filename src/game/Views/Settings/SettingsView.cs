using System.Numerics;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The settings dialog over the home screen: one switch row each for sound effects and music (each with its volume
/// slider, 0–100), fullscreen and the harder mode (decoy characters in the pool), a row that steps through the reading
/// sizes (标准 / 大 / 特大, shown in the row), a switch for reduced motion, one for 繁體 (the content and the Chinese
/// interface in traditional characters), a row that asks for the guide to playing
/// (玩法说明) over the next board, a row that switches the interface language (中文 / English, each named in its own
/// language), and a close button. A switch applies and saves its choice at once; each row says 开 or 关 beside its switch, so the
/// state is read without telling colours apart.
/// </summary>
public class SettingsView : BaseView, IViewKeys
{
    public static string OnText => Strings.Get("settings.on");
    public static string OffText => Strings.Get("settings.off");
    /// <summary>How far the knob sits from the switch's centre, left when off and right when on.</summary>
    public const float KnobOffset = 28f;

    public Button m_CloseBtn = null!;
    public Toggle m_SoundToggle = null!;
    public Toggle m_MusicToggle = null!;
    public Toggle m_FullscreenToggle = null!;
    public Button m_ReadingSizeBtn = null!;
    public Toggle m_ReduceMotionToggle = null!;
    public Button m_GuideBtn = null!;
    public Slider m_SoundVolume = null!;
    public Slider m_MusicVolume = null!;
    public Toggle m_HardModeToggle = null!;
    /// <summary>繁體: the content in traditional characters.</summary>
    public Toggle m_TraditionalToggle = null!;
    public Button m_LanguageBtn = null!;

    public Button? EscapeButton => m_CloseBtn;

    protected override void OnInit()
    {
        m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);
        m_SoundToggle.OnValueChanged.AddListener(on => { SettingsAccess.Model.SetSound(on); Changed(m_SoundToggle); });
        m_MusicToggle.OnValueChanged.AddListener(on => { SettingsAccess.Model.SetMusic(on); Changed(m_MusicToggle); });
        m_FullscreenToggle.OnValueChanged.AddListener(on => { SettingsAccess.Model.SetFullscreen(on); Changed(m_FullscreenToggle); });
        m_ReduceMotionToggle.OnValueChanged.AddListener(on => { SettingsAccess.Model.SetReduceMotion(on); Changed(m_ReduceMotionToggle); });
        m_ReadingSizeBtn.OnClick.AddListener(OnReadingSizeClick);
        m_GuideBtn.OnClick.AddListener(OnGuideClick);
        m_SoundVolume.OnValueChanged.AddListener(v => SettingsAccess.Model.SetSoundVolume((int)v));
        m_MusicVolume.OnValueChanged.AddListener(v => SettingsAccess.Model.SetMusicVolume((int)v));
        m_HardModeToggle.OnValueChanged.AddListener(on => { SettingsAccess.Model.SetHardMode(on); Changed(m_HardModeToggle); });
        m_TraditionalToggle.OnValueChanged.AddListener(on => { SettingsAccess.Model.SetTraditional(on); Changed(m_TraditionalToggle); });
        m_LanguageBtn.OnClick.AddListener(OnLanguageClick);
    }

    // The texts this dialog sets itself (开 / 关, the reading size, the language) in the new language.
    protected override void OnLanguageChanged() => Show();

    // Each press switches to the other language, at once.
    void OnLanguageClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        var model = SettingsAccess.Model;
        model.SetLanguage(model.Language == Strings.Chinese ? Strings.English : Strings.Chinese);
        ShowLanguage();
    }

    void ShowLanguage()
    {
        if (m_LanguageBtn.Node.Find("State")?.GetComponent<Text>() is { } state)
            state.Value = SettingsAccess.Model.Language == Strings.English ? Strings.Get("lang.en") : Strings.Get("lang.zh");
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
        Set(m_ReduceMotionToggle, model.ReduceMotion);
        Set(m_TraditionalToggle, model.Traditional);
        m_SoundVolume.SetValueWithoutNotify(model.SoundVolume);
        m_MusicVolume.SetValueWithoutNotify(model.MusicVolume);
        ShowReadingSize();
        ShowLanguage();
    }

    /// <summary>What 玩法说明 says: the guide comes with the next board.</summary>
    public static string GuideNextBoard => Strings.Get("settings.guide_next");

    void OnGuideClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        SettingsAccess.Model.SetGuideShown(false);
        FloatAnim.S.FloatMessage(GuideNextBoard);
    }

    // Each press steps to the next size, after the largest back to the standard one.
    void OnReadingSizeClick()
    {
        var model = SettingsAccess.Model;
        model.SetReadingSize((model.ReadingSize + 1) % SettingsModel.ReadingScales.Length);
        ShowReadingSize();
        AudioMgr.S.PlaySound(AudioConst.Button);
    }

    void ShowReadingSize()
    {
        if (m_ReadingSizeBtn.Node.Find("State")?.GetComponent<Text>() is { } state)
            state.Value = SettingsModel.ReadingSizeNames[SettingsAccess.Model.ReadingSize];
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
