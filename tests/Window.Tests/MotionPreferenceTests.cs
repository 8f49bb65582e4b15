/*
 * Checks how the desktop's reduce-motion choice is read from three textual sources, how two
 * answers are combined, and how the commands that supply such text are run. Answers have three
 * states: true means reduce motion, false means keep it, and null means the source said nothing
 * usable. Parser cases pass text directly, while the settings and command cases use temporary
 * files that are deleted afterwards.
 */
using Engine.Desktop;

namespace Window.Tests;

/// <summary>The desktop's reduce-motion choice as GTK's settings file, GNOME's settings command and macOS's defaults state it.</summary>
public class MotionPreferenceTests
{
    /// <summary>
    /// The key states whether animations are on, so the result is inverted: 0 or false gives true.
    /// Spaces around the equals sign are accepted; a commented-out key or an unknown value gives
    /// null, not false.
    /// </summary>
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

    /// <summary>
    /// A missing folder must give null rather than throw.
    /// </summary>
    [Fact]
    public void No_settings_file_says_nothing() =>
        Assert.Null(MotionPreference.FromGtkSettings(Path.Combine(Path.GetTempPath(), "tessel-no-such-dir", "settings.ini")));

    /// <summary>
    /// GNOME's value also means animations enabled, so "false" becomes true here. Surrounding
    /// whitespace is ignored, but the rest must match exactly: a quoted 'false' or an error message
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("false\n", true)]
    [InlineData("true\n", false)]
    [InlineData("  true  ", false)]
    [InlineData("", null)]
    [InlineData("No such schema “org.gnome.desktop.interface”\n", null)]
    [InlineData("'false'", null)]
    [InlineData(null, null)]
    public void Gnomes_answer_is_parsed_safely(string? output, bool? reduce) => Assert.Equal(reduce, MotionPreference.FromGsettings(output));

    /// <summary>
    /// Unlike the other two sources, this value is the reduce-motion choice itself, so 1 maps to
    /// true without inversion. Any other number, such as 2, is no answer.
    /// </summary>
    [Theory]
    [InlineData("1\n", true)]
    [InlineData("0\n", false)]
    [InlineData("The domain/default pair of (com.apple.universalaccess, reduceMotion) does not exist\n", null)]
    [InlineData("2", null)]
    [InlineData(null, null)]
    public void Macs_answer_is_parsed_safely(string? output, bool? reduce) => Assert.Equal(reduce, MotionPreference.FromMacDefaults(output));

    /// <summary>
    /// True from one source wins over false or null from the other; false needs at least one false
    /// and no true; null remains only when both are null.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData(true, null, true)]
    [InlineData(null, true, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, null, false)]
    [InlineData(null, false, false)]
    public void Either_source_turning_animations_off_counts(bool? gtk, bool? gnome, bool? reduce) =>
        Assert.Equal(reduce, MotionPreference.Either(gtk, gnome));

    /// <summary>
    /// Failure to start the program must come back as null, as callers hand the result straight to
    /// a parser that accepts null.
    /// </summary>
    [Fact]
    public void A_command_not_on_the_path_answers_nothing() =>
        Assert.Null(MotionPreference.RunCommand("tessel-no-such-command", [], TimeSpan.FromSeconds(1)));

    [Fact]
    public void A_command_that_answers_gives_its_output_and_one_that_hangs_is_given_up_within_the_limit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // the scripts below are shell scripts
        string dir = Directory.CreateTempSubdirectory("tessel-cmd-").FullName;
        try
        {
            string answers = Script(dir, "answers", "echo false");
            // It prints a valid answer before failing, which shows that a non-zero exit code
            // discards the output.
            string fails = Script(dir, "fails", "echo true; exit 1");
            // The sleep is far longer than the limit given below, so the answer after it must
            // never be waited for.
            string hangs = Script(dir, "hangs", "sleep 30; echo false");
            Assert.Equal(true, MotionPreference.FromGsettings(MotionPreference.RunCommand(answers, [], TimeSpan.FromSeconds(5))));
            Assert.Null(MotionPreference.RunCommand(fails, [], TimeSpan.FromSeconds(5)));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Assert.Null(MotionPreference.RunCommand(hangs, [], TimeSpan.FromMilliseconds(300)));
            // The lower bound shows that the command really ran up to its 300 ms limit instead of
            // failing at once; the upper one shows that the 30-second sleep was cut short.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 5);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Setting a Unix file mode is unsupported on Windows, so callers need a platform check first.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static string Script(string dir, string name, string body)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without the execute bit the script could not be started directly by its path.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
