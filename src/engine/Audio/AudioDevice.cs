namespace Engine;

/// <summary>
/// What the sound device must do for audio sources. The desktop backend installs one; without it (headless,
/// or no sound device) every source plays silently, its timing still following game time.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A voice for one source; null when the clip cannot be played.</summary>
    object? CreateVoice(AudioClip clip);
    void Play(object voice, bool loop);
    void Stop(object voice);
    void Pause(object voice);
    void Resume(object voice);
    void SetMuted(object voice, bool muted);
    /// <summary>The voice's loudness, 0 (silent) to 1 (as recorded), apart from its mute.</summary>
    void SetVolume(object voice, float volume) { }
    void Release(object voice);
}

public static class AudioDevice
{
    /// <summary>The installed backend, or null for silent play.</summary>
    public static IAudioBackend? Backend { get; set; }
}
