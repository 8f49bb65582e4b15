using Engine;
using Varn;

namespace Tessel;

/// <summary>
/// The settings and what they switch: sound effects (every effect source, those made later too), the
/// background music, fullscreen and the harder mode. A change applies at once and is saved at the end of its frame; the saved
/// choices are applied when the game starts (<see cref="ApplyAll"/>).
/// </summary>
public class SettingsModel : BaseModel
{
    SettingsData m_Data = null!;

    public bool SoundOn => m_Data.m_SoundOn;
    public bool MusicOn => m_Data.m_MusicOn;
    public bool Fullscreen => m_Data.m_Fullscreen;
    /// <summary>The harder mode: a new board's pool holds its level's decoys too, and the level pays double.</summary>
    public bool HardMode => m_Data.m_HardMode;

    protected override void OnRegisterData()
    {
        m_Data = new SettingsData();
        RegisterData(m_Data);
    }

    protected override void OnRegisterView() => UIMgr.S.Register(ViewConst.SettingsView, "SettingsView", LayerConst.UI);

    /// <summary>Applies every saved choice and starts the music loop (silent while music is off) a moment later
    /// (<see cref="MusicDelay"/> of game time): reading the loop takes longer than the rest of the start's last step,
    /// and the first frame need not wait for it. (Waiting for the next frame was not enough: awaited in the frame that
    /// boots, it completes later in that same frame, before anything is shown.)</summary>
    public void ApplyAll()
    {
        ApplySound();
        ApplyMusic();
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
    public static SettingsModel Model => (TesselApp.S.GetSystem<SettingsSystem>()
        ?? throw new InvalidOperationException("SettingsSystem is not registered")).GetModel<SettingsModel>()
        ?? throw new InvalidOperationException("SettingsModel is not registered");
}
