using Varn;

namespace Tessel;

/// <summary>The player's settings: sound effects and music (each on or off, and a volume 0–100), fullscreen, the
/// harder mode (decoys in the pool), the reading size (0 standard, 1 large, 2 largest), reduced motion, whether the
/// guide to playing was shown, the interface language (0 中文, 1 English) and the script (繁體: traditional characters),
/// each stored under its own name. A new player has sound and music on at volume 100, the
/// game in a window, no decoys, the standard reading size, motion as the desktop asks (full where it says nothing),
/// has not seen the guide, reads the language of the system's locale (a save from before the setting too) in
/// simplified characters.</summary>
public class SettingsData : BaseData
{
    public bool m_SoundOn;
    public bool m_MusicOn;
    public bool m_Fullscreen;
    public int m_ReadingSize;
    public bool m_ReduceMotion;
    public int m_SoundVolume;
    public int m_MusicVolume;
    public bool m_GuideShown;
    public bool m_HardMode;
    public int m_Language;

    /// <summary>The stored values of <see cref="m_Language"/>.</summary>
    public const int Chinese = 0, English = 1;

    public bool m_Traditional;

    public override async Task Init()
    {
        await base.Init();
        m_SoundOn = true;
        m_MusicOn = true;
        m_Fullscreen = false;
        m_ReadingSize = 0;
        // A first start follows the desktop's own choice where it reports one.
        m_ReduceMotion = Engine.Display.PrefersReducedMotion ?? false;
        m_SoundVolume = 100;
        m_MusicVolume = 100;
        m_GuideShown = false;
        m_HardMode = false;
        m_Language = Strings.SystemLanguage == Strings.English ? English : Chinese;
        m_Traditional = false;
    }

    public override async Task Ready()
    {
        await base.Ready();
        m_SoundOn = Store.LoadBool(nameof(m_SoundOn), m_SoundOn);
        m_MusicOn = Store.LoadBool(nameof(m_MusicOn), m_MusicOn);
        m_Fullscreen = Store.LoadBool(nameof(m_Fullscreen), m_Fullscreen);
        // A size out of range (a file from elsewhere) reads as the nearest one there is.
        m_ReadingSize = Math.Clamp(Store.LoadInt(nameof(m_ReadingSize), m_ReadingSize), 0, SettingsModel.ReadingScales.Length - 1);
        m_ReduceMotion = Store.LoadBool(nameof(m_ReduceMotion), m_ReduceMotion);
        m_SoundVolume = Math.Clamp(Store.LoadInt(nameof(m_SoundVolume), m_SoundVolume), 0, 100);
        m_MusicVolume = Math.Clamp(Store.LoadInt(nameof(m_MusicVolume), m_MusicVolume), 0, 100);
        m_GuideShown = Store.LoadBool(nameof(m_GuideShown), m_GuideShown);
        m_HardMode = Store.LoadBool(nameof(m_HardMode), m_HardMode);
        // A value this version does not know (a file from elsewhere) reads as the locale's language.
        int language = Store.LoadInt(nameof(m_Language), m_Language);
        if (language is Chinese or English) m_Language = language;
        // A save from before the setting reads as simplified characters.
        m_Traditional = Store.LoadBool(nameof(m_Traditional), m_Traditional);
    }

    public override async Task Save()
    {
        await base.Save();
        Store.Save(nameof(m_SoundOn), m_SoundOn);
        Store.Save(nameof(m_MusicOn), m_MusicOn);
        Store.Save(nameof(m_Fullscreen), m_Fullscreen);
        Store.Save(nameof(m_ReadingSize), m_ReadingSize);
        Store.Save(nameof(m_ReduceMotion), m_ReduceMotion);
        Store.Save(nameof(m_SoundVolume), m_SoundVolume);
        Store.Save(nameof(m_MusicVolume), m_MusicVolume);
        Store.Save(nameof(m_GuideShown), m_GuideShown);
        Store.Save(nameof(m_HardMode), m_HardMode);
        Store.Save(nameof(m_Language), m_Language);
        Store.Save(nameof(m_Traditional), m_Traditional);
    }
}
