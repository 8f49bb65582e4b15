using Engine;

namespace Varn;

/// <summary>
/// The player's reduced-motion choice as the framework's moving parts read it: with it on, nothing that moves or
/// scales animates (a press does not shrink its button, nothing breathes, flying items do not fly); what the motion
/// stood for shows in place. The game sets it from its settings.
/// </summary>
public static class Motion
{
    static Motion() => ProcessReset.Register(static () => Reduced = false);

    /// <summary>True while motion is reduced.</summary>
    public static bool Reduced { get; set; }
}
