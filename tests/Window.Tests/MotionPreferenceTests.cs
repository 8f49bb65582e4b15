using Engine.Desktop;

namespace Window.Tests;

/// <summary>The desktop's reduce-motion choice as GTK's settings file states it.</summary>
public class MotionPreferenceTests
{
    [Theory]
    [InlineData("[Settings]\ngtk-enable-animations=0\n", true)]
    [InlineData("[Settings]\ngtk-theme-name=Adwaita\ngtk-enable-animations = false\n", true)]
    [InlineData("[Settings]\ngtk-enable-animations=1\n", false)]
    [InlineData("[Settings]\n# gtk-enable-animations=0\ngtk-theme-name=Adwaita\n", null)]
    [InlineData("[Settings]\ngtk-enable-animations=maybe\n", null)]
    public void The_settings_file_says_whether_animations_are_off(string text, bool? reduce)
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("tessel-gtk-").FullName, "settings.ini");
        File.WriteAllText(path, text);
        try { Assert.Equal(reduce, MotionPreference.FromGtkSettings(path)); }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    [Fact]
    public void No_settings_file_says_nothing() =>
        Assert.Null(MotionPreference.FromGtkSettings(Path.Combine(Path.GetTempPath(), "tessel-no-such-dir", "settings.ini")));
}
