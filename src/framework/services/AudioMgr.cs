using Engine;

namespace Varn;

/// <summary>
/// Sound effects and background music. One audio node (a clone of the framework configuration's Audio
/// template, kept across scenes) holds the music source and a pool of at most five effect sources, which
/// grows on demand and is then reused oldest first. Clips load by name through the manager's own loader,
/// which keeps them loaded. Effects are muted as a group, music on its own.
/// </summary>
public sealed class AudioMgr : Singleton<AudioMgr>
{
    Node m_AudioGo = null!;
    readonly ResLoader m_ResLoader;
    AudioSource m_MusicSource = null!;
    readonly int m_AudioSourceMax;
    Queue<AudioSource> m_AudioSourceComps = null!;
    bool m_IsSoundMute;
    float m_SoundVolume = 1f;

    AudioMgr()
    {
        m_ResLoader = ResLoaderPool.S.AllocateWithTag("AudioMgr");
        m_AudioSourceMax = 5;
    }

    protected override void OnSingletonInit()
    {
        base.OnSingletonInit();
        var template = FrameworkConfig.S.Audio
            ?? throw new InvalidOperationException("The framework configuration has no Audio template.");
        m_AudioGo = template.Instantiate(null);
        m_AudioSourceComps = new Queue<AudioSource>();
        m_MusicSource = AddSource();
        m_AudioGo.KeepAcrossScenes = true;
    }

    public Node AudioGo => m_AudioGo;

    /// <summary>The effect sources, oldest first.</summary>
    internal IReadOnlyCollection<AudioSource> EffectSources => m_AudioSourceComps;
    internal AudioSource MusicSource => m_MusicSource;

    /// <summary>Loads every clip now, in order; the loader keeps them.</summary>
    public void PreLoadAudio(string[] audioClipNames)
    {
        foreach (var name in audioClipNames) m_ResLoader.Load<AudioClip>(name);
    }

    /// <summary>Starts loading every clip at once and completes when all have loaded; any failure fails it.</summary>
    public Task PreLoadAudioAsync(string[] audioClipNames)
    {
        var loads = new List<Task>(audioClipNames.Length);
        foreach (var name in audioClipNames) loads.Add(m_ResLoader.LoadAsync<AudioClip>(name));
        return Task.WhenAll(loads);
    }

    /// <summary>Plays an effect once on an idle pooled source, a new one while fewer than five exist, or else
    /// the source that joined the pool longest ago.</summary>
    public void PlaySound(string name)
    {
        AudioSource? source = null;
        foreach (var s in m_AudioSourceComps)
            if (!s.IsPlaying) source = s;
        if (source is null)
        {
            source = m_AudioSourceComps.Count < m_AudioSourceMax ? AddSource() : m_AudioSourceComps.Dequeue();
            source.Stop();
            m_AudioSourceComps.Enqueue(source);
        }
        source.Mute = m_IsSoundMute;
        source.Volume = m_SoundVolume;
        PlayAudio(source, name, false);
    }

    public void PlayMusic(string name, bool loop) => PlayAudio(m_MusicSource, name, loop);
    public void StopMusic() => m_MusicSource.Stop();
    public void PauseMusic() => m_MusicSource.Pause();
    public void ResumeMusic() => m_MusicSource.UnPause();

    /// <summary>The loudness of the effects (0–1), those playing and those played later.</summary>
    public void SetSoundVolume(float volume)
    {
        m_SoundVolume = Math.Clamp(volume, 0f, 1f);
        foreach (var s in m_AudioSourceComps) s.Volume = m_SoundVolume;
    }

    /// <summary>The loudness of the music (0–1).</summary>
    public void SetMusicVolume(float volume) => m_MusicSource.Volume = volume;

    public float SoundVolume => m_SoundVolume;
    public float MusicVolume => m_MusicSource.Volume;

    public void MusicOff()
    {
        m_MusicSource.Pause();
        m_MusicSource.Mute = true;
    }

    public void MusicOn()
    {
        m_MusicSource.UnPause();
        m_MusicSource.Mute = false;
    }

    public void SoundOff()
    {
        m_IsSoundMute = true;
        foreach (var s in m_AudioSourceComps)
        {
            s.Pause();
            s.Mute = true;
        }
    }

    public void SoundOn()
    {
        m_IsSoundMute = false;
        foreach (var s in m_AudioSourceComps)
        {
            s.UnPause();
            s.Mute = false;
        }
    }

    internal void PlayAudio(AudioSource source, string name, bool loop)
    {
        var clip = m_ResLoader.Load<AudioClip>(name);
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
    }

    AudioSource AddSource()
    {
        var source = m_AudioGo.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }
}
