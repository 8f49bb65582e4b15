using Varn;

namespace Tessel;

/// <summary>The player's settings: sound effects, music, fullscreen and the harder mode (decoys in the pool),
/// each stored under its own name. A new player has sound and music on, the game in a window and no decoys.</summary>
public class SettingsData : BaseData
{
    public bool m_SoundOn;
    public bool m_MusicOn;
    public bool m_Fullscreen;
    public bool m_HardMode;

    public override async Task Init()
    {
        await base.Init();
        m_SoundOn = true;
        m_MusicOn = true;
        m_Fullscreen = false;
        m_HardMode = false;
    }

    public override async Task Ready()
    {
        await base.Ready();
        m_SoundOn = Store.LoadBool(nameof(m_SoundOn), m_SoundOn);
        m_MusicOn = Store.LoadBool(nameof(m_MusicOn), m_MusicOn);
        m_Fullscreen = Store.LoadBool(nameof(m_Fullscreen), m_Fullscreen);
        m_HardMode = Store.LoadBool(nameof(m_HardMode), m_HardMode);
    }

    public override async Task Save()
    {
        await base.Save();
        Store.Save(nameof(m_SoundOn), m_SoundOn);
        Store.Save(nameof(m_MusicOn), m_MusicOn);
        Store.Save(nameof(m_Fullscreen), m_Fullscreen);
        Store.Save(nameof(m_HardMode), m_HardMode);
    }
}
