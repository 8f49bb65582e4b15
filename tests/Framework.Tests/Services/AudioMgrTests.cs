/*
 * Checks how AudioMgr plays effects on a pool of at most five sources next to one separate music
 * source. FrameworkData writes the clips A to F, and the tests step the headless host by hand, so
 * whether a clip is still playing depends on how far they advance it. EffectSources is ordered
 * from the oldest use to the newest, and several checks rely on that order.
 */
using Engine;
using Engine.Testing;
using Framework.Tests.UI;
using Varn;

namespace Framework.Tests.Services;

public sealed class AudioMgrTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.Start();

    /// <summary>
    /// Field initializers run before the constructor body, so host.Root exists here. The clip
    /// length of one second is what the 1.1 second wait below relies on.
    /// </summary>
    public AudioMgrTests() => FrameworkData.Create(host.Root, clipSeconds: 1f);

    public void Dispose() => host.Dispose();

    static string Clip(string n) => "resources://Sounds/" + n;

    [Fact]
    public void Six_effects_in_one_frame_use_five_sources_and_the_sixth_takes_the_oldest()
    {
        var mgr = AudioMgr.S;
        // No frame runs between the calls, so no clip can end and each effect needs a source of
        // its own.
        foreach (var n in new[] { "A", "B", "C", "D", "E" }) mgr.PlaySound(Clip(n));
        var firstFive = mgr.EffectSources.ToArray();
        Assert.Equal(5, firstFive.Distinct().Count());
        Assert.All(firstFive, s => Assert.True(s.IsPlaying));

        mgr.PlaySound(Clip("F"));

        var pool = mgr.EffectSources.ToArray();
        // The oldest source moves to the end when it is taken: sources 0 1 2 3 4 become 1 2 3 4 0.
        Assert.Equal(firstFive.Skip(1).Append(firstFive[0]), pool);
        Assert.Equal("F", pool[^1].Clip!.Name);
        Assert.Equal(6, mgr.AudioGo.Components.Count); // five effects and the music source
        Assert.DoesNotContain(mgr.MusicSource, pool);
    }

    [Fact]
    public void An_effect_after_the_first_finished_reuses_its_idle_source()
    {
        var mgr = AudioMgr.S;
        mgr.PlaySound(Clip("A"));
        host.Advance(1.1);
        mgr.PlaySound(Clip("B"));

        var source = Assert.Single(mgr.EffectSources);
        Assert.Equal("B", source.Clip!.Name);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Sound_mute_applies_to_pooled_and_new_sources_and_leaves_music_alone()
    {
        var mgr = AudioMgr.S;
        mgr.PlayMusic(Clip("F"), loop: true);
        mgr.PlaySound(Clip("A"));
        var first = mgr.EffectSources.Single();

        mgr.SoundOff();
        Assert.True(first.Mute);
        Assert.False(first.IsPlaying);               // paused
        mgr.PlaySound(Clip("B"));                    // the paused source counts as idle and is reused
        mgr.PlaySound(Clip("C"));                    // a new source, muted as well
        Assert.Equal(2, mgr.EffectSources.Count);
        Assert.All(mgr.EffectSources, s => Assert.True(s.Mute));
        Assert.False(mgr.MusicSource.Mute);
        Assert.True(mgr.MusicSource.IsPlaying);

        // Paused by hand so that SoundOn has something to resume; clearing Mute alone would leave
        // this source silent.
        mgr.EffectSources.Last().Pause();
        mgr.SoundOn();
        Assert.All(mgr.EffectSources, s => { Assert.False(s.Mute); Assert.True(s.IsPlaying); });

        mgr.MusicOff();
        Assert.True(mgr.MusicSource.Mute);
        Assert.False(mgr.MusicSource.IsPlaying);
        Assert.All(mgr.EffectSources, s => Assert.True(s.IsPlaying));
        mgr.MusicOn();
        Assert.True(mgr.MusicSource.IsPlaying);
        Assert.True(mgr.MusicSource.Loop);
    }

    [Fact]
    public void The_audio_node_survives_scene_changes_and_preloads_complete()
    {
        var mgr = AudioMgr.S;
        host.Loop.Scenes.Define("Other", _ => { });
        host.Loop.Scenes.LoadScene("Other");
        host.Tick();
        Assert.True(mgr.AudioGo);

        mgr.PreLoadAudio(new[] { Clip("A"), Clip("B") });
        host.Await(mgr.PreLoadAudioAsync(new[] { Clip("C"), Clip("D") }));
        // The preloads give back nothing to inspect, so a clip that failed to load is looked for
        // in the error log.
        Assert.Empty(host.LogSink.Errors);
    }
}
