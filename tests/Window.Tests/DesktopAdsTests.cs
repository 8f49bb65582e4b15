/*
 * Runs the simulated advertisement and the banner strip in a headless host and checks what they
 * report back and which input they let through. Each test calls Start for a fresh host with
 * strings, font and DesktopAds in place, then goes through SDKMgr as the game does. Reward results
 * are collected in a list, so a second answer shows as well as a wrong one: 1 stands for a
 * countdown that was completed, 2 for an advertisement closed early. Time moves only through the
 * host's frames and Advance, so no test waits on a real clock.
 */
using Engine;
using Engine.Input;
using Engine.Testing;
using Engine.Text;
using Engine.UI;
using Tessel.Desktop.Ads;
using Varn;

namespace Window.Tests;

/// <summary>The desktop stand-in of the advertising component, headless: it is engine UI, drawn by whatever backend runs.</summary>
[Collection("Window")]
public class DesktopAdsTests
{
    // The stand-in's labels are keys of the string tables: a data folder with a table of the keys it names, in both
    // languages, so a test sees them resolved and following a switch (removed when the test process ends).
    static readonly Lazy<string> Data = new(() =>
    {
        // Lazy makes the folder on first use and once for the process, so the tests share it and
        // none may change it.
        string data = Directory.CreateTempSubdirectory("tessel-ads-strings-").FullName;
        Directory.CreateDirectory(Path.Combine(data, "Resources", "Strings"));
        File.WriteAllText(Path.Combine(data, "Resources", "Strings", "zh.json"),
            """{ "ad.slot": "广告位", "ad.sim_title": "模拟广告", "ad.sim_body": "占位", "ad.close": "关闭", "ad.countdown": "{0} 秒后获得奖励", "ad.rewarded": "奖励已获得" }""");
        File.WriteAllText(Path.Combine(data, "Resources", "Strings", "en.json"),
            """{ "ad.slot": "Ad space", "ad.sim_title": "Sample ad", "ad.sim_body": "Stand-in", "ad.close": "Close", "ad.countdown": "Reward in {0} s", "ad.rewarded": "Reward earned" }""");
        // A file still held at exit raises an IOException, which is swallowed: a leftover
        // temporary folder is no reason to fail the run.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(data, recursive: true); } catch (IOException) { } };
        return data;
    });

    static HeadlessHost Start()
    {
        var host = HeadlessHost.Start();
        Platform.Configure(Data.Value, Data.Value);
        // The language outlives a host, and the banner test ends in English, so each start sets
        // the one that the expected labels are written in.
        Strings.Use(Strings.Chinese);
        FontLibrary.SetDefault(Font.FromFile(Path.Combine(ShowcaseWindowTests.RepoRoot(), "content", "font", "LXGWWenKai-Regular.ttf")));
        DesktopAds.Register();
        return host;
    }

    [Fact]
    public void A_simulated_advertisement_counts_down_in_game_time_then_rewards_once()
    {
        using var host = Start();
        var results = new List<int>();
        SDKMgr.S.ShowReward(results.Add);
        host.RunFrames(2);
        var overlay = Node.FindActive("SimulatedAd");
        Assert.NotNull(overlay);
        Assert.Contains(overlay!.GetComponentsInChildren<Text>(), t => t.Value == "模拟广告");

        // Brackets the countdown: nothing at 4.5 seconds, the reward by 5.5. The further 6 seconds
        // would show a reward given twice or an overlay left behind.
        host.Advance(4.5);
        Assert.Empty(results);
        host.Advance(1);
        Assert.Equal(new[] { 1 }, results);
        host.Advance(6);
        Assert.Equal(new[] { 1 }, results);
        Assert.Null(Node.FindActive("SimulatedAd"));
    }

    [Fact]
    public void Closing_early_answers_no_outcome_and_the_overlay_blocks_what_lies_below()
    {
        using var host = Start();
        // As large as the whole portrait canvas, so a press that passed through the overlay
        // anywhere would land on this button and be counted.
        var below = new Node("Below") { SizeDelta = new(720, 1280) };
        below.AddComponent<Image>();
        int belowClicks = 0;
        below.AddComponent<Button>().OnClick.AddListener(() => belowClicks++);
        var results = new List<int>();
        SDKMgr.S.ShowReward(results.Add);
        host.RunFrames(2);

        var driver = new UIDriver(host);
        Assert.Throws<InvalidOperationException>(() => driver.Click(below)); // the dim layer of the overlay is hit
        driver.Click(Node.FindActive("SimulatedAd")!.Find("Panel/Close")!);
        host.RunFrames(2);
        Assert.Equal(new[] { 2 }, results);
        Assert.Equal(0, belowClicks);
        // Runs well past the end of the countdown, to show that closing also stopped the reward
        // and did not merely come before it.
        host.Advance(6);
        Assert.Equal(new[] { 2 }, results);
    }

    [Fact]
    public void Escape_closes_it_as_the_close_button_does_and_then_reaches_the_screens_again()
    {
        using var host = Start();
        var results = new List<int>();
        var later = new List<Key>();
        // Pushed before the advertisement is shown, so it stands for the screens beneath and hears
        // a key only when the overlay does not keep it.
        KeyboardSystem.Current.Push(new KeyProbe(later));
        SDKMgr.S.ShowReward(results.Add);
        host.RunFrames(2);
        KeyInput.Enqueue(new KeyEvent(KeyEventKind.Down, Key.Escape, KeyModifiers.None));
        KeyInput.Enqueue(new KeyEvent(KeyEventKind.Up, Key.Escape, KeyModifiers.None));
        host.RunFrames(2);
        Assert.Equal(new[] { 2 }, results);
        Assert.Null(Node.FindActive("SimulatedAd"));
        Assert.Empty(later); // the key that closed it went no further
        KeyInput.Enqueue(new KeyEvent(KeyEventKind.Down, Key.Escape, KeyModifiers.None));
        host.RunFrames(1);
        Assert.Equal(new[] { Key.Escape }, later);
        host.Advance(6);
        Assert.Equal(new[] { 2 }, results);
    }

    /// <summary>
    /// Notes key-down events only, so a press and its release count as one key.
    /// </summary>
    sealed class KeyProbe(List<Key> seen) : IKeyHandler
    {
        public bool OnKey(in KeyEvent e)
        {
            if (e.Kind == KeyEventKind.Down) seen.Add(e.Key);
            return true;
        }
    }

    [Fact]
    public void Players_see_no_banner_but_its_calls_are_kept()
    {
        using var host = Start();
        var ads = (DesktopAds)NativeClasses.Get(SDKMgr.NativeClassName);
        SDKMgr.S.ShowBanner();
        host.RunFrames(2);
        // The call is remembered even though nothing is drawn: BannerShown follows ShowBanner and
        // HideBanner, while Banner stays null unless ShowsBannerSlot is set.
        Assert.True(ads.BannerShown);
        Assert.Null(ads.Banner);
        Assert.Null(Node.FindActive("SimulatedAdBanner"));
        SDKMgr.S.HideBanner();
        Assert.False(ads.BannerShown);
    }

    [Fact]
    public void The_banner_slot_for_layout_checks_is_marked_lets_the_pointer_through_and_hides()
    {
        using var host = Start();
        ((DesktopAds)NativeClasses.Get(SDKMgr.NativeClassName)).ShowsBannerSlot = true;
        // A control along the bottom edge, under the banner's strip.
        var below = new Node("Below") { AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0), AnchoredPosition = new(0, 15), SizeDelta = new(300, 30) };
        below.AddComponent<Image>();
        int clicks = 0;
        below.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        SDKMgr.S.ShowBanner();
        host.RunFrames(2);
        var ads = (DesktopAds)NativeClasses.Get(SDKMgr.NativeClassName);
        var banner = ads.Banner;
        Assert.NotNull(banner);
        Assert.Contains(banner!.GetComponentsInChildren<Text>(), t => t.Value.Contains("广告位"));
        // A switch of language relabels the strip at once.
        Strings.Use(Strings.English);
        // No frame runs between the switch and this check, so the label must change within
        // Strings.Use itself.
        Assert.Contains(banner.GetComponentsInChildren<Text>(), t => t.Value == "Ad space");
        Assert.True(banner.WorldRect.Height <= 40);

        // Makes sure that the strip really covers part of the button; without an overlap the click
        // below would prove nothing about letting presses through.
        Assert.True(banner.WorldRect.Overlaps(below.WorldRect));
        new UIDriver(host).Click(below); // the strip never takes a press meant for a control
        Assert.Equal(1, clicks);
        SDKMgr.S.HideBanner();
        // The strip is looked for only after frames have run, unlike BannerShown, which changes
        // with the call.
        host.RunFrames(2);
        Assert.Null(ads.Banner);
    }
}
