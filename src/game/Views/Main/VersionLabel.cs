using System.Reflection;
using Engine;
using Engine.UI;

namespace Tessel;

/// <summary>
/// Shows the game's version ("v1.0.0") in the text on its node. The number is the one the build stamps into every
/// assembly of the game, so the home screen and the release packages always agree.
/// </summary>
public sealed class VersionLabel : Component
{
    /// <summary>The game's version as the build wrote it, e.g. "1.0.0".</summary>
    public static string Version { get; } =
        typeof(VersionLabel).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(VersionLabel).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } text) text.Value = "v" + Version;
    }
}
