/*
 * Drives an AudioSource on a headless host whose game clock moves only when a test advances it, so
 * play position, looping and the end of a clip can be checked exactly. Three tests look only at
 * IsPlaying and Time. The fourth puts a recording backend into the static AudioDevice.Backend and
 * compares the full list of calls; it sets the property back to null in a finally block, since
 * later tests would otherwise still reach the recorder.
 */
using Engine.Testing;

namespace Engine.Tests.Audio;

[Collection("Engine")]
public class AudioSourceTests
{
    /// <summary>A half-second mono clip at 1 kHz.</summary>
    static AudioClip HalfSecond() => new("beep", 1, 1000, new short[500]);

    /// <summary>
    /// Voices are plain strings numbered in order of creation, so each log entry shows which voice
    /// a call was meant for: after a clip change, voice2 tells the new one from voice1.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        int voices;
        public object? CreateVoice(AudioClip clip) { Calls.Add("create " + clip.Name); return "voice" + ++voices; }
        public void Play(object voice, bool loop) => Calls.Add("play " + voice + (loop ? " loop" : ""));
        public void Stop(object voice) => Calls.Add("stop " + voice);
        public void Pause(object voice) => Calls.Add("pause " + voice);
        public void Resume(object voice) => Calls.Add("resume " + voice);
        public void SetMuted(object voice, bool muted) => Calls.Add("mute " + voice + " " + muted);
        public void Release(object voice) => Calls.Add("release " + voice);
    }

    [Fact]
    public void Plays_for_the_clip_length_in_game_time_and_pauses_hold_the_position()
    {
        using var host = HeadlessHost.Start();
        var source = new Node("Audio").AddComponent<AudioSource>();
        source.Clip = HalfSecond();

        source.Play();
        host.Advance(0.2, dt: 0.1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);

        source.Pause();
        Assert.False(source.IsPlaying); // paused counts as not playing
        // One second exceeds the 0.3 s left in the clip, so a pause that let time run would show
        // here.
        host.Advance(1, dt: 0.1f);
        Assert.Equal(0.2f, source.Time, 3);

        source.UnPause();
        host.Advance(0.2, dt: 0.1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);
        host.Advance(0.1, dt: 0.1f);
        Assert.False(source.IsPlaying); // 0.5 s played
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void Looping_plays_on_and_stop_or_a_missing_clip_means_silence()
    {
        using var host = HeadlessHost.Start();
        var source = new Node("Audio").AddComponent<AudioSource>();
        source.Clip = HalfSecond();
        source.Loop = true;

        source.Play();
        // 1.2 s is two full rounds of 0.5 s plus 0.2 s into the third, hence the 0.2 below.
        host.Advance(1.2, dt: 0.1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Play();
        source.Clip = null; // changing the clip stops the source
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);

        // An unloaded clip is still a non-null object, so it needs a check apart from the null
        // case above.
        var unloaded = HalfSecond();
        unloaded.Unload();
        source.Clip = unloaded;
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_backend_gets_one_voice_per_clip_created_on_play_and_released_on_destroy()
    {
        using var host = HeadlessHost.Start();
        var backend = new RecordingBackend();
        AudioDevice.Backend = backend;
        try
        {
            var node = new Node("Audio");
            var source = node.AddComponent<AudioSource>();
            // Set while no voice exists, so the value must be handed over when the first play
            // creates one.
            source.Mute = true;
            source.Clip = HalfSecond();
            Assert.Empty(backend.Calls); // nothing until the first play

            source.Play();
            source.Pause();
            source.UnPause();
            source.Mute = false;
            source.Play();
            source.Clip = HalfSecond(); // a new clip: a new voice at the next play
            source.Loop = true;
            source.Play();
            Node.Destroy(node);
            // Destroy waits for the end of the frame, so the last stop and release need this tick.
            host.Tick();

            // A stop precedes every play, and replaying the same clip reuses voice1 without a
            // create. Each new voice is told the mute state, even when it is False.
            Assert.Equal(new[]
            {
                "create beep", "mute voice1 True", "stop voice1", "play voice1",
                "pause voice1", "resume voice1", "mute voice1 False",
                "stop voice1", "play voice1",
                "stop voice1", "release voice1", "create beep", "mute voice2 False", "stop voice2", "play voice2 loop",
                "stop voice2", "release voice2",
            }, backend.Calls);
        }
        finally { AudioDevice.Backend = null; }
    }

    [Fact]
    public void Play_on_awake_starts_when_the_source_goes_live()
    {
        using var host = HeadlessHost.Start();
        // Created inactive so that the clip is in place before the source wakes. No flag is set,
        // so starting on awake is the default.
        var node = new Node("Audio", null, active: false);
        var source = node.AddComponent<AudioSource>();
        source.Clip = HalfSecond();
        Assert.False(source.IsPlaying);

        node.SetActive(true);
        Assert.True(source.IsPlaying);

        node.SetActive(false); // going inactive stops it
        Assert.False(source.IsPlaying);
    }
}
