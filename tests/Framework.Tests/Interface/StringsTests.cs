/*
 * Checks how Strings picks a language and serves texts by key. The first two tests pass locale
 * values straight in and need no engine. The other two start a headless host, write zh.json and
 * en.json under Resources/Strings in a temporary folder, and point Platform at it before asking
 * for a text. Strings keeps its chosen table in static state, so the order of the Use calls within
 * a test matters.
 */
using Engine;
using Engine.Testing;
using Varn;

namespace Framework.Tests.Interface;

/// <summary>The interface's texts by key: which language a locale asks for, and a switch of table at run time.</summary>
public class StringsTests
{
    /// <summary>
    /// The language part must be exactly "zh": "zu_ZA" and "zha" share letters with it and still
    /// give "en". Null and empty give null rather than "en", which lets a caller tell an unset
    /// locale from a foreign one.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "zh")]
    [InlineData("zh_TW", "zh")]
    [InlineData("zh-Hant-HK", "zh")]
    [InlineData("zh", "zh")]
    [InlineData("en_US.UTF-8", "en")]
    [InlineData("de_DE", "en")]
    [InlineData("zu_ZA", "en")]
    [InlineData("zha", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_locale_names_Chinese_for_zh_and_English_for_any_other(string? locale, string? language) =>
        Assert.Equal(language, Strings.LanguageOfLocale(locale));

    /// <summary>
    /// The first variable that is not empty decides, in the order LC_ALL, LC_MESSAGES, LANG:
    /// "en_GB" in LC_MESSAGES beats a Chinese LANG, while an empty LC_ALL is passed over. With none
    /// set, Linux gives "en" even under a zh-CN culture; elsewhere the variables are ignored.
    /// </summary>
    [Theory]
    // LC_ALL, LC_MESSAGES, LANG, the interface culture elsewhere, linux?, expected
    [InlineData("zh_CN.UTF-8", "en_US.UTF-8", "en_US.UTF-8", "en-US", true, "zh")]
    [InlineData("", "zh_CN.UTF-8", "en_US.UTF-8", "en-US", true, "zh")]
    [InlineData(null, null, "zh_CN.UTF-8", "en-US", true, "zh")]
    [InlineData(null, "en_GB", "zh_CN.UTF-8", "zh-CN", true, "en")]
    [InlineData(null, null, null, "zh-CN", true, "en")]
    [InlineData("zh_CN.UTF-8", null, null, "en-US", false, "en")]
    [InlineData(null, null, null, "zh-Hans-CN", false, "zh")]
    public void The_system_language_is_read_from_the_locale_variables_on_Linux_and_the_interface_culture_elsewhere(
        string? lcAll, string? lcMessages, string? lang, string culture, bool linux, string expected)
    {
        // The variables come from this dictionary through a delegate, so the result does not
        // depend on the machine running the test.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Strings.SystemLanguageOf(k => env.GetValueOrDefault(k), linux, culture));
    }

    /// <summary>
    /// Only 1 takes the form before the bar; 0 and 2 take the one after it. The form is chosen by
    /// the argument its own placeholder names, so {1:day|days} looks at the second number.
    /// </summary>
    [Theory]
    [InlineData(1, "1 idiom reviewed · Known 1 day")]
    [InlineData(2, "2 idioms reviewed · Known 2 days")]
    [InlineData(0, "0 idioms reviewed · Known 0 days")]
    public void A_counted_placeholder_picks_its_form_by_the_number_and_a_plain_one_fills_as_ever(int n, string expected)
    {
        using var host = HeadlessHost.Start();
        var data = Directory.CreateTempSubdirectory("strings-test-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "Resources", "Strings"));
            File.WriteAllText(Path.Combine(data, "Resources", "Strings", "zh.json"), """{ "counted": "复习 {0} 个 · 记住 {1} 天", "price": "{0:0.0}" }""");
            File.WriteAllText(Path.Combine(data, "Resources", "Strings", "en.json"), """{ "counted": "{0} {0:idiom|idioms} reviewed · Known {1} {1:day|days}", "price": "{0:0.0}" }""");
            Platform.Configure(data, data);
            Strings.Use(Strings.English);
            Assert.Equal(expected, Strings.Format("counted", n, n));
            Assert.Equal("2.5", Strings.Format("price", 2.5)); // an ordinary format is the invariant culture's
            // The Chinese table has no forms to choose from, so the same arguments just fill in
            // the numbers.
            Strings.Use(Strings.Chinese);
            Assert.Equal("复习 " + n + " 个 · 记住 " + n + " 天", Strings.Format("counted", n, n));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_switch_of_language_resolves_keyed_texts_and_tells_the_listeners_once_and_a_missing_script_table_falls_back()
    {
        using var host = HeadlessHost.Start();
        var data = Directory.CreateTempSubdirectory("strings-test-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "Resources", "Strings"));
            File.WriteAllText(Path.Combine(data, "Resources", "Strings", "zh.json"), """{ "level.title": "第 {0} 关", "home.start": "开始游戏" }""");
            File.WriteAllText(Path.Combine(data, "Resources", "Strings", "en.json"), """{ "level.title": "Level {0}", "home.start": "Start" }""");
            Platform.Configure(data, data);

            // Before a table is chosen the texts are the Chinese ones.
            Assert.Equal("第 4 关", Strings.Format("level.title", 4));
            // The label is keyed before the switch, so its later values show that Use reaches
            // texts that already exist.
            var label = new Node("Label").AddComponent<Engine.UI.Text>();
            label.Key = "home.start";
            int changes = 0;
            Strings.Changed += () => changes++;

            Assert.True(Strings.Use(Strings.English));
            // No tick runs between Use and this check: the label and the listener are both updated
            // inside the call.
            Assert.Equal(("Start", "Level 4", 1), (label.Value, Strings.Format("level.title", 4), changes));
            // Choosing the language already in use returns false and raises no event, so the count
            // stays at 1.
            Assert.False(Strings.Use(Strings.English));
            Assert.Equal(1, changes);
            // No table of the script: the language's own, and the script is kept for what asks.
            Assert.True(Strings.Use(Strings.Chinese, "Hant"));
            Assert.Equal(("开始游戏", "Hant", 2), (label.Value, Strings.Script, changes));
            // A key missing from the table comes back as itself.
            Assert.Equal("no.such", Strings.Get("no.such"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
