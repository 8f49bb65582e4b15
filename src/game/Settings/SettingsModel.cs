using Engine;
using Varn;

namespace Tessel;

/// <summary>
/// The settings and what they switch: sound effects (every effect source, those made later too), the
/// background music, fullscreen, the harder mode, the reading size of the reading texts (<see cref="ReadingText"/>)
/// and reduced motion (the tip line stands still, flying coins and sliding sheets appear in place). A change applies
/// at once and is saved at the end of its frame; the saved
/// choices are applied when the game starts (<see cref="ApplyAll"/>).
/// </summary>
public class SettingsModel : BaseModel
{
    SettingsData m_Data = null!;

    public bool SoundOn => m_Data.m_SoundOn;
    public bool MusicOn => m_Data.m_MusicOn;
    public bool Fullscreen => m_Data.m_Fullscreen;
    /// <summary>0 standard, 1 large, 2 largest.</summary>
    public int ReadingSize => m_Data.m_ReadingSize;
    public bool ReduceMotion => m_Data.m_ReduceMotion;
    /// <summary>The volumes, 0–100.</summary>
    public int SoundVolume => m_Data.m_SoundVolume;
    public int MusicVolume => m_Data.m_MusicVolume;

    /// <summary>The scale of the reading texts at each reading size, and the names the settings show for them.</summary>
    public static readonly float[] ReadingScales = { 1f, 1.25f, 1.5f };
    public static string[] ReadingSizeNames => new[] { Strings.Get("settings.size.standard"), Strings.Get("settings.size.large"), Strings.Get("settings.size.largest") };

    /// <summary>The interface language: <see cref="Strings.Chinese"/> or <see cref="Strings.English"/>.</summary>
    public string Language => m_Data.m_Language == SettingsData.English ? Strings.English : Strings.Chinese;

    /// <summary>The script the language is shown in: "Hant" while 繁體 is on (the Chinese interface's traditional table;
    /// English has none and shows its own), else null for the language's own table.</summary>
    public string? Script => m_Data.m_Traditional ? TraditionalScript : null;

    /// <summary>The name of the traditional script's string tables ("zh-Hant").</summary>
    public const string TraditionalScript = "Hant";

    /// <summary>Switches the interface language; every screen on view shows it at once, the window's title too.</summary>
    public void SetLanguage(string language)
    {
        int value = language == Strings.English ? SettingsData.English : SettingsData.Chinese;
        if (m_Data.m_Language == value) return;
        m_Data.m_Language = value;
        SaveOnChange.MarkDirty();
        ApplyLanguage();
    }

    /// <summary>Shows the chosen language's texts (keyed texts re-resolve, screens hear <see cref="Strings.Changed"/>)
    /// and names the window in it.</summary>
    public void ApplyLanguage()
    {
        Strings.Use(Language, Script);
        Display.Title = Strings.Get("app.title");
        // Texts made from the content and the interface's strings together follow too.
        ScriptText.ApplyAll();
    }

    /// <summary>The scale of the reading texts now.</summary>
    public float ReadingScale => ReadingScales[m_Data.m_ReadingSize];
    /// <summary>The harder mode: a new board's pool holds its level's decoys too, and the level pays double.</summary>
    public bool HardMode => m_Data.m_HardMode;

    protected override void OnRegisterData()
    {
        m_Data = new SettingsData();
        RegisterData(m_Data);
    }

    protected override void OnRegisterView()
    {
        UIMgr.S.Register(ViewConst.SettingsView, "SettingsView", LayerConst.UI);
    }

    /// <summary>True once the guide to playing was shown: it is drawn over the next board opened until then.</summary>
    public bool GuideShown => m_Data.m_GuideShown;

    /// <summary>Marks the guide shown (<paramref name="shown"/>), or asks for it on the next board (the settings' 玩法说明).</summary>
    public void SetGuideShown(bool shown)
    {
        if (m_Data.m_GuideShown == shown) return;
        m_Data.m_GuideShown = shown;
        SaveOnChange.MarkDirty();
    }

    /// <summary>Applies every saved choice and starts the music loop (silent while music is off) a moment later
    /// (<see cref="MusicDelay"/> of game time): reading the loop takes longer than the rest of the start's last step,
    /// and the first frame need not wait for it. (Waiting for the next frame was not enough: awaited in the frame that
    /// boots, it completes later in that same frame, before anything is shown.)</summary>
    public void ApplyAll()
    {
        ApplySound();
        ApplyMusic();
        AudioMgr.S.SetSoundVolume(m_Data.m_SoundVolume / 100f);
        AudioMgr.S.SetMusicVolume(m_Data.m_MusicVolume / 100f);
        Motion.Reduced = m_Data.m_ReduceMotion;
        Display.Fullscreen = m_Data.m_Fullscreen;
        MainThreadStart.Observe(StartMusicSoon(), "starting the background music");
    }

    /// <summary>How long after the start the music comes in: past the first frames shown, too short to notice.</summary>
    public const double MusicDelay = 0.1;

    async Task StartMusicSoon()
    {
        await Wait.Seconds(MusicDelay);
        try { AudioMgr.S.PlayMusic(AudioConst.Music, true); }
        catch (Exception e) { Log.Error(e, "The background music " + AudioConst.Music + " could not be played"); }
        ApplyMusic();
    }

    public void SetSound(bool on)
    {
        if (m_Data.m_SoundOn == on) return;
        m_Data.m_SoundOn = on;
        ApplySound();
        SaveOnChange.MarkDirty();
    }

    public void SetMusic(bool on)
    {
        if (m_Data.m_MusicOn == on) return;
        m_Data.m_MusicOn = on;
        ApplyMusic();
        SaveOnChange.MarkDirty();
    }

    /// <summary>Switches fullscreen; the settings screen, F11 and Alt+Enter all come here.</summary>
    public void SetFullscreen(bool on)
    {
        Display.Fullscreen = on;
        if (m_Data.m_Fullscreen == on) return;
        m_Data.m_Fullscreen = on;
        SaveOnChange.MarkDirty();
        SettingsView.Refresh();
    }

    /// <summary>Sets the effects' volume (0–100), heard at once.</summary>
    public void SetSoundVolume(int volume)
    {
        volume = Math.Clamp(volume, 0, 100);
        if (m_Data.m_SoundVolume == volume) return;
        m_Data.m_SoundVolume = volume;
        AudioMgr.S.SetSoundVolume(volume / 100f);
        SaveOnChange.MarkDirty();
    }

    /// <summary>Sets the music's volume (0–100), heard at once.</summary>
    public void SetMusicVolume(int volume)
    {
        volume = Math.Clamp(volume, 0, 100);
        if (m_Data.m_MusicVolume == volume) return;
        m_Data.m_MusicVolume = volume;
        AudioMgr.S.SetMusicVolume(volume / 100f);
        SaveOnChange.MarkDirty();
    }

    /// <summary>Sets the reading size (0–2); the reading texts on screen grow or shrink at once.</summary>
    public void SetReadingSize(int size)
    {
        size = Math.Clamp(size, 0, ReadingScales.Length - 1);
        if (m_Data.m_ReadingSize == size) return;
        m_Data.m_ReadingSize = size;
        SaveOnChange.MarkDirty();
        ReadingText.ApplyAll();
        EventMgr.S.Trigger(GameEvent.ReadingChange);
    }

    public void SetReduceMotion(bool on)
    {
        if (m_Data.m_ReduceMotion == on) return;
        m_Data.m_ReduceMotion = on;
        Motion.Reduced = on;
        SaveOnChange.MarkDirty();
        EventMgr.S.Trigger(GameEvent.ReadingChange);
    }

    /// <summary>True while the content is shown in traditional characters (繁體).</summary>
    public bool Traditional => m_Data.m_Traditional;

    /// <summary>Switches the characters of the content and of the Chinese interface; every text on screen follows at once
    /// (the interface's by its table, the content's by <see cref="ScriptText"/>, and the screens that lay out by their
    /// texts on <see cref="GameEvent.ScriptChange"/>).</summary>
    public void SetTraditional(bool on)
    {
        if (m_Data.m_Traditional == on) return;
        m_Data.m_Traditional = on;
        SaveOnChange.MarkDirty();
        ApplyLanguage();
        EventMgr.S.Trigger(GameEvent.ScriptChange);
    }

    /// <summary>Switches the harder mode for the boards started from now on (a kept board goes on as it was begun).</summary>
    public void SetHardMode(bool on)
    {
        if (m_Data.m_HardMode == on) return;
        m_Data.m_HardMode = on;
        SaveOnChange.MarkDirty();
    }

    void ApplySound()
    {
        if (m_Data.m_SoundOn) AudioMgr.S.SoundOn();
        else AudioMgr.S.SoundOff();
    }

    void ApplyMusic()
    {
        if (m_Data.m_MusicOn) AudioMgr.S.MusicOn();
        else AudioMgr.S.MusicOff();
    }
}

/// <summary>Owns the settings model.</summary>
public class SettingsSystem : BaseSystem
{
    protected override void OnRegisterModel() => RegisterModel(new SettingsModel());
}

internal static class SettingsAccess
{
    /// <summary>The settings model, or null before the application has registered it (a screen made in a test alone).</summary>
    public static SettingsModel? Current => TesselApp.S.GetSystem<SettingsSystem>()?.GetModel<SettingsModel>();

    /// <summary>True when reduced motion is on.</summary>
    public static bool ReduceMotion => Current?.ReduceMotion ?? false;

    public static SettingsModel Model => (TesselApp.S.GetSystem<SettingsSystem>()
        ?? throw new InvalidOperationException("SettingsSystem is not registered")).GetModel<SettingsModel>()
        ?? throw new InvalidOperationException("SettingsModel is not registered");
}
