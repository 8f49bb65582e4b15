namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/>. Timing follows game time: from <see cref="Play"/> the source is playing
/// until the clip's length has elapsed (never, when looping), not while paused. With an
/// <see cref="AudioDevice.Backend"/> installed the sound is heard: a voice is created on the first play of a
/// clip and released when the clip changes or the source is destroyed; without one the source is silent and
/// keeps the same timing. <see cref="Loop"/> takes effect at the next <see cref="Play"/>.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    bool mute;
    float volume = 1f;
    bool playing, paused;
    double startedAt;     // game time when the current stretch of playback began
    double playedBefore;  // seconds played before that stretch (earlier stretches, between pauses)
    object? voice;
    AudioClip? voiceClip;
    IAudioBackend? voiceBackend;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Starts playing when the source becomes live (enabled on an active node).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            mute = value;
            if (voice != null) voiceBackend!.SetMuted(voice, value);
        }
    }

    /// <summary>Loudness from 0 (silent) to 1 (as recorded); values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            if (volume == v) return;
            volume = v;
            if (voice != null) voiceBackend!.SetVolume(voice, v);
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip's length has elapsed in game time (unless looping);
    /// false while paused, after <see cref="Stop"/>, and without a playable clip.</summary>
    public bool IsPlaying => playing && !paused && Playable && (Loop || Elapsed < clip!.Length);

    /// <summary>Playback position in seconds within the clip.</summary>
    public float Time
    {
        get
        {
            if (!playing || !Playable) return 0;
            double t = Elapsed, length = clip!.Length;
            if (length <= 0) return 0;
            return (float)(Loop ? t % length : Math.Min(t, length));
        }
    }

    bool Playable => clip is not null && !clip.IsUnloaded;

    double Elapsed => playedBefore + (paused ? 0 : Now - startedAt);

    static double Now => EngineLoop.Current?.Time ?? 0;

    /// <summary>Plays the clip from the start (restarting it when it plays already).</summary>
    public void Play()
    {
        if (!Playable) { Stop(); return; }
        playing = true;
        paused = false;
        playedBefore = 0;
        startedAt = Now;
        var v = EnsureVoice();
        if (v != null)
        {
            voiceBackend!.Stop(v);
            voiceBackend.Play(v, Loop);
        }
    }

    public void Stop()
    {
        if (playing && voice != null) voiceBackend!.Stop(voice);
        playing = paused = false;
        playedBefore = 0;
    }

    /// <summary>Holds the position; <see cref="UnPause"/> continues from it.</summary>
    public void Pause()
    {
        if (!playing || paused) return;
        playedBefore += Now - startedAt;
        paused = true;
        if (voice != null) voiceBackend!.Pause(voice);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        startedAt = Now;
        if (voice != null) voiceBackend!.Resume(voice);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Playable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => ReleaseVoice();

    object? EnsureVoice()
    {
        var backend = AudioDevice.Backend;
        if (voice != null && (!ReferenceEquals(voiceClip, clip) || !ReferenceEquals(voiceBackend, backend))) ReleaseVoice();
        if (voice == null && backend != null && clip != null)
        {
            voice = backend.CreateVoice(clip);
            if (voice != null)
            {
                voiceBackend = backend;
                voiceClip = clip;
                backend.SetMuted(voice, mute);
                backend.SetVolume(voice, volume);
            }
        }
        return voice;
    }

    void ReleaseVoice()
    {
        if (voice == null) return;
        try { voiceBackend!.Release(voice); }
        finally
        {
            voice = null;
            voiceClip = null;
            voiceBackend = null;
        }
    }
}
