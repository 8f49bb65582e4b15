using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays audio sources on the sound device, each source on its own voice (a sound alias sharing the
/// clip's samples). Created only when the device opened; otherwise the engine runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public Sound Sound;
        public bool Loop, Playing, Paused, Muted;
        public float Volume = 1f;
    }

    readonly Dictionary<AudioClip, Sound> clips = new();
    readonly List<Voice> voices = new();
    // Sources destroyed after the device closed (the loop stops after the window) still release their voices.
    bool closed;

    public static RaylibAudio? TryOpen()
    {
        // Without a device the sound library (ALSA on Linux) prints dozens of lines of its own and Raylib adds its
        // warning: both are kept back, and the terminal and the log get the one line that says so. Anything else
        // printed meanwhile (the capture takes the whole process's output), and with a device everything, goes to
        // the log file.
        string native = "";
        var said = RaylibLog.Keeping(() => native = NativeOutput.Capture(Raylib.InitAudioDevice));
        bool ready = Raylib.IsAudioDeviceReady();
        if (ready) foreach (var (level, line) in said) RaylibLog.Write(level, line);
        else Log.Warning("No sound device could be opened; the game plays silently.");
        string rest = ready ? native.TrimEnd() : WithoutSoundLibraryLines(native);
        if (rest.Length > 0) Platform.FileLog?.Write(LogLevel.Info, "Native output while opening the sound device:" + Environment.NewLine + rest);
        return ready ? new RaylibAudio() : null;
    }

    /// <summary>The captured output less the sound library's own error lines ("ALSA lib file:line:(function) …").</summary>
    internal static string WithoutSoundLibraryLines(string output) =>
        string.Join(Environment.NewLine, output.Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => l.Length > 0 && !l.StartsWith("ALSA lib ", StringComparison.Ordinal)));

    public object? CreateVoice(AudioClip clip)
    {
        if (closed || clip.IsUnloaded || clip.Samples.Length == 0) return null;
        if (!clips.TryGetValue(clip, out var baseSound))
        {
            fixed (short* data = clip.Samples.Span)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(clip.Samples.Length / clip.Channels), // frames (samples per channel)
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                baseSound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            clips[clip] = baseSound;
        }
        var voice = new Voice { Sound = Raylib.LoadSoundAlias(baseSound) };
        voices.Add(voice);
        return voice;
    }

    public void Play(object voice, bool loop)
    {
        var v = (Voice)voice;
        if (closed) return;
        v.Loop = loop; v.Playing = true; v.Paused = false;
        Raylib.PlaySound(v.Sound);
    }

    public void Stop(object voice) { var v = (Voice)voice; if (closed) return; v.Playing = false; v.Paused = false; Raylib.StopSound(v.Sound); }
    public void Pause(object voice) { var v = (Voice)voice; if (closed || !v.Playing) return; v.Paused = true; Raylib.PauseSound(v.Sound); }
    public void Resume(object voice) { var v = (Voice)voice; if (closed || !v.Paused) return; v.Paused = false; Raylib.ResumeSound(v.Sound); }
    public void SetMuted(object voice, bool muted)
    {
        var v = (Voice)voice;
        v.Muted = muted;
        if (!closed) Raylib.SetSoundVolume(v.Sound, v.Muted ? 0f : v.Volume);
    }

    public void SetVolume(object voice, float volume)
    {
        var v = (Voice)voice;
        v.Volume = volume;
        if (!closed) Raylib.SetSoundVolume(v.Sound, v.Muted ? 0f : v.Volume);
    }

    public void Release(object voice)
    {
        var v = (Voice)voice;
        if (closed) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        voices.Remove(v);
    }

    /// <summary>True while a voice plays: its end must be noticed (and a looping one restarted) frame by frame.</summary>
    public bool HasPlayingVoices
    {
        get
        {
            foreach (var v in voices) if (v.Playing && !v.Paused) return true;
            return false;
        }
    }

    /// <summary>Restarts looping voices that reached their end. Called whenever the window's events are taken in
    /// (several times a frame, and while the loop waits for events).</summary>
    public void Pump()
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Playing && !v.Paused && !Raylib.IsSoundPlaying(v.Sound))
            {
                if (v.Loop) Raylib.PlaySound(v.Sound);
                else v.Playing = false;
            }
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        foreach (var v in voices) Raylib.UnloadSoundAlias(v.Sound);
        voices.Clear();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
