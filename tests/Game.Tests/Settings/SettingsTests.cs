using Engine;
using Varn;

namespace Tessel.Tests;

public sealed class SettingsTests
{
    /// <summary>
    /// Each call takes a new snapshot, so sources added later appear only when it is called again.
    /// </summary>
    static List<AudioSource> Sources() => AudioMgr.S.AudioGo.GetComponents<AudioSource>().ToList();

    /// <summary>Each switch shows its own state: its "on" face is the one in its own row (a copied row once drove
    /// another row's face).</summary>
    [Fact]
    public void Every_switch_lights_its_own_face()
    {
        using var game = new BootedGame();
        var s = game.AtHome();
        s.Click(UIMgr.S.GetView<MainView>(ViewConst.MainView)!.m_SettingBtn.Node);
        var view = UIMgr.S.GetView<SettingsView>(ViewConst.SettingsView)!;
        foreach (var toggle in new[] { view.m_SoundToggle, view.m_MusicToggle, view.m_FullscreenToggle, view.m_HardModeToggle })
        {
            var face = toggle.Graphic!.Node;
            Assert.True(face.Path.StartsWith(toggle.Node.Path + "/", StringComparison.Ordinal), face.Path + " is not in " + toggle.Node.Path);
            Assert.Equal(toggle.IsOn ? 1f : 0f, toggle.Graphic.ShowAlpha);
        }
    }

    [Fact]
    public void Music_plays_by_default_and_muted_effects_stay_muted_on_sources_made_after_a_restart()
    {
        using var game = new BootedGame();
        var s = game.AtHome();
        // The loop comes in a moment after the start, not in the frames that show the first screen.
        var music = Sources()[0];
        Assert.Null(music.Clip);
        s.Advance(SettingsModel.MusicDelay);
        Assert.Equal("Music", music.Clip?.Name);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
        Assert.False(music.Mute);

        s.Click(UIMgr.S.GetView<MainView>(ViewConst.MainView)!.m_SettingBtn.Node);
        var view = UIMgr.S.GetView<SettingsView>(ViewConst.SettingsView)!;
        s.Click(view.m_SoundToggle.Node);
        s.Click(view.m_MusicToggle.Node);
        Assert.True(music.Mute);
        Assert.False(music.IsPlaying);
        Assert.All(Sources().Skip(1), e => Assert.True(e.Mute));

        s.Restart();
        game.AtHome();
        // The first effect sources are made now, by the taps after the restart: each starts muted.
        Assert.Single(Sources());
        var home = UIMgr.S.GetView<MainView>(ViewConst.MainView)!;
        s.Click(home.m_SignBtn.Node);
        s.Click(UIMgr.S.GetView<SignView>(ViewConst.SignView)!.m_CloseBtn.Node);
        var effects = Sources().Skip(1).ToList();
        Assert.NotEmpty(effects);
        Assert.All(effects, e => Assert.True(e.Mute));
        Assert.True(Sources()[0].Mute);
        Assert.False(Sources()[0].IsPlaying);

        // Switching effects back on reaches the existing sources and the next ones.
        s.Click(home.m_SettingBtn.Node);
        s.Click(UIMgr.S.GetView<SettingsView>(ViewConst.SettingsView)!.m_SoundToggle.Node);
        Assert.All(Sources().Skip(1), e => Assert.False(e.Mute));
    }
}
