using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Varn;

namespace Tessel.Desktop.Ads;

/// <summary>
/// The desktop build's stand-in for the phone's advertising component "a.b.c.CSJMgr". It shows no real
/// advertisement: "ShowReward" opens an overlay that says plainly it is a simulated advertisement, counts
/// down <see cref="RewardSeconds"/> seconds of game time with a progress bar and then answers 1 (reward
/// earned); its "关闭" button, or Escape, closes it early and answers 2 (no outcome). The banner calls are taken and
/// their state kept (<see cref="BannerShown"/>), but players see no banner: only with <see cref="ShowsBannerSlot"/>
/// (an option of the executable, for layout checks) does "ShowBanner" lay a thin, semi-transparent strip marked
/// "广告位" over the canvas's bottom edge that lets the pointer through; "HideBanner" removes it. Every answer
/// reaches the callback on the main thread, inside a frame.
/// </summary>
public sealed class DesktopAds : INativeClass
{
    public const float RewardSeconds = 5f;
    public const float BannerHeight = 36f;

    Node? banner;

    /// <summary>Whether "ShowBanner" draws the banner's slot (layout checks only).</summary>
    public bool ShowsBannerSlot { get; set; }

    /// <summary>Between "ShowBanner" and "HideBanner", drawn or not.</summary>
    public bool BannerShown { get; private set; }

    /// <summary>Registers a new stand-in under the advertising component's class name and returns it.</summary>
    public static DesktopAds Register()
    {
        var ads = new DesktopAds();
        NativeClasses.Register(SDKMgr.NativeClassName, ads);
        return ads;
    }

    /// <summary>The banner strip while it is shown.</summary>
    public Node? Banner => banner ? banner : null;

    public object? CallStatic(string method, params object?[] args)
    {
        switch (method)
        {
            case "ShowReward":
                if (args is not { Length: 1 } || args[0] is not INativeCallback handler)
                    throw new ArgumentException("ShowReward takes one callback object.", nameof(args));
                new RewardOverlay(handler).Show();
                return null;
            case "ShowBanner":
                BannerShown = true;
                if (ShowsBannerSlot && !banner) banner = BuildBanner();
                return null;
            case "HideBanner":
                BannerShown = false;
                if (banner) Node.Destroy(banner);
                banner = null;
                return null;
            default:
                throw new MissingNativeMethodException(SDKMgr.NativeClassName, method);
        }
    }

    static Node BuildBanner()
    {
        var strip = new Node("SimulatedAdBanner");
        strip.KeepAcrossScenes = true;
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(0, BannerHeight);
        strip.AnchoredPosition = Vector2.Zero;
        var image = strip.AddComponent<Image>();
        image.Color = Palette.DarkPaper.WithAlpha(0.55f);
        image.RaycastTarget = false; // the controls under the strip stay usable
        var label = Label(strip, Strings.Key("ad.slot"), 22, Palette.SecondaryInk.WithAlpha(0.9f));
        label.Node.Stretch();
        return strip;
    }

    // A label given by its string key follows the interface language; one without a key is set by the code.
    static Text Label(Node parent, string key, float size, Color color)
    {
        var node = new Node("Text", parent);
        var text = node.AddComponent<Text>();
        if (key.Length > 0) text.Key = key;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>One simulated rewarded advertisement on its own root, kept across scenes and drawn last.</summary>
    sealed class RewardOverlay : IKeyHandler
    {
        readonly INativeCallback handler;
        Node root = null!;
        Node fill = null!;
        Text countdown = null!;
        bool answered;
        int shownSeconds = -1;

        public RewardOverlay(INativeCallback handler) => this.handler = handler;

        public void Show()
        {
            root = new Node("SimulatedAd");
            root.KeepAcrossScenes = true;
            root.SetAsLastSibling();
            root.Stretch();
            var dim = root.AddComponent<Image>();
            dim.Color = Color.Black.WithAlpha(0.6f); // covers and blocks everything below

            var panel = new Node("Panel", root) { SizeDelta = new Vector2(600, 520) };
            var panelImage = panel.AddComponent<Image>();
            panelImage.Color = Palette.Paper;
            panelImage.CornerRadius = 16;

            var title = Label(panel, Strings.Key("ad.sim_title"), 52, Palette.Vermilion);
            title.Node.SizeDelta = new Vector2(540, 80);
            title.Node.AnchoredPosition = new Vector2(0, 170);
            var body = Label(panel, Strings.Key("ad.sim_body"), 30, Palette.Ink);
            body.Node.SizeDelta = new Vector2(540, 100);
            body.Node.AnchoredPosition = new Vector2(0, 60);

            var track = new Node("Progress", panel) { SizeDelta = new Vector2(480, 20), AnchoredPosition = new Vector2(0, -40) };
            var trackImage = track.AddComponent<Image>();
            trackImage.Color = Palette.DarkPaper;
            trackImage.CornerRadius = 10;
            trackImage.RaycastTarget = false;
            fill = new Node("Fill", track) { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), SizeDelta = Vector2.Zero };
            var fillImage = fill.AddComponent<Image>();
            fillImage.Color = Palette.Gold;
            fillImage.CornerRadius = 10;
            fillImage.RaycastTarget = false;
            countdown = Label(panel, "", 24, Palette.SecondaryInk);
            countdown.Node.SizeDelta = new Vector2(480, 40);
            countdown.Node.AnchoredPosition = new Vector2(0, -85);

            var close = new Node("Close", panel) { SizeDelta = new Vector2(240, 96), AnchoredPosition = new Vector2(0, -180) };
            var closeImage = close.AddComponent<Image>();
            closeImage.Color = Palette.Vermilion;
            closeImage.CornerRadius = 16;
            close.AddComponent<Button>().OnClick.AddListener(() => Finish(2));
            Label(close, Strings.Key("ad.close"), 34, Palette.Paper).Node.Stretch();

            Refresh(0);
            // Asked before the screens' keys: Escape is the close button's.
            KeyboardSystem.Current.Push(this);
            MainThreadStart.Run(CountDown, "running the simulated advertisement");
        }

        async Task CountDown()
        {
            double start = EngineLoop.Require().Time;
            while (!answered)
            {
                await Wait.NextFrame();
                if (answered) return;
                double elapsed = EngineLoop.Require().Time - start;
                Refresh(elapsed);
                if (elapsed >= RewardSeconds) { Finish(1); return; }
            }
        }

        void Refresh(double elapsed)
        {
            float t = (float)Math.Clamp(elapsed / RewardSeconds, 0, 1);
            fill.AnchorMax = new Vector2(t, 1);
            int left = (int)Math.Ceiling(RewardSeconds - Math.Min(elapsed, RewardSeconds));
            // The line changes once a second; the frames in between build no new string.
            if (left == shownSeconds) return;
            shownSeconds = left;
            countdown.Value = left > 0 ? Strings.Format("ad.countdown", left) : Strings.Get("ad.rewarded");
        }

        public bool OnKey(in KeyEvent e)
        {
            if (e.Key != Key.Escape) return false;
            if (e.Kind == KeyEventKind.Down) Finish(2);
            return true;
        }

        void Finish(int code)
        {
            if (answered) return;
            answered = true;
            KeyboardSystem.Current.Remove(this);
            Node.Destroy(root);
            handler.Callback(code);
        }
    }
}
