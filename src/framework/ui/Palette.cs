using Engine;

namespace Varn;

/// <summary>The colours of the game's look, for screens and stand-ins built in code (templates carry their own
/// colours as data). Text colours reach 4.5:1 on the paper they are meant for.</summary>
public static class Palette
{
    public static readonly Color Paper = Color.FromHex("#F3EAD7");
    public static readonly Color DarkPaper = Color.FromHex("#E6D5B8");
    public static readonly Color Ink = Color.FromHex("#2B2622");
    /// <summary>Secondary text on paper.</summary>
    public static readonly Color SecondaryInk = Color.FromHex("#6B5E52");
    /// <summary>Secondary text on darker paper.</summary>
    public static readonly Color SecondaryInkOnDark = Color.FromHex("#5E5247");
    public static readonly Color Vermilion = Color.FromHex("#B83A2E");
    /// <summary>An accent (coin icons, badges, outlines), never small text on paper.</summary>
    public static readonly Color Gold = Color.FromHex("#D4A63A");
    /// <summary>Reward and price figures on paper.</summary>
    public static readonly Color DeepGold = Color.FromHex("#8A5A12");
    public static readonly Color TileFace = Color.FromHex("#FBF6EA");
    public static readonly Color TileBorder = Color.FromHex("#C9B48F");
}
