namespace Engine.Assets;

/// <summary>
/// Where assets live under the data folder, and the checks that keep a name inside its folder: a bundle
/// name or resource path is relative, and no segment of it (split at "/" or "\") is empty, "." or "..";
/// it has no drive, colon or control character.
/// </summary>
public static class AssetPaths
{
    public const string BundlesFolderName = "AssetBundles";
    public const string ResourcesFolderName = "Resources";

    /// <summary><c>&lt;dataFolder&gt;/AssetBundles/&lt;platform&gt;/&lt;bundleName&gt;</c>.</summary>
    /// <exception cref="ArgumentException">The bundle name (or the platform name) would leave its folder; the
    /// message names the bundle.</exception>
    public static string BundlePath(string dataFolder, string platform, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        string? why = Refusal(bundleName);
        if (why != null) throw new ArgumentException("Bundle name \"" + bundleName + "\" is refused: " + why + ".", nameof(bundleName));
        if (Refusal(platform) is { } pwhy || platform.IndexOfAny(['/', '\\']) >= 0)
            throw new ArgumentException("Platform name \"" + platform + "\" for bundle \"" + bundleName + "\" is refused: " + (Refusal(platform) ?? "it has a separator") + ".", nameof(platform));
        string folder = Path.GetFullPath(Path.Combine(dataFolder, BundlesFolderName, platform));
        string full = Path.GetFullPath(Path.Combine(folder, ToSystemSeparators(bundleName)));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("Bundle name \"" + bundleName + "\" is refused: it leaves " + folder + ".", nameof(bundleName));
        return full;
    }

    /// <summary>The folder of packaged resources under <paramref name="dataFolder"/>.</summary>
    public static string ResourcesFolder(string dataFolder) => Path.Combine(dataFolder, ResourcesFolderName);

    /// <summary>A resource path in its canonical form ("UI/MainView": "/"-separated, no extension added).</summary>
    /// <exception cref="ArgumentException">The path would leave the resources folder.</exception>
    public static string NormalizeResourcePath(string path)
    {
        string? why = Refusal(path);
        if (why != null) throw new ArgumentException("Resource path \"" + path + "\" is refused: " + why + ".", nameof(path));
        return path.Replace('\\', '/');
    }

    /// <summary>Why <paramref name="name"/> cannot stand as a relative name inside a folder, or null when it can.</summary>
    static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        foreach (char c in name)
        {
            if (char.IsControl(c)) return "it has a control character";
            if (c == ':') return "it has a drive or colon";
        }
        if (name[0] is '/' or '\\' || Path.IsPathRooted(name)) return "it is rooted";
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment.Length == 0) return "it has an empty segment";
            if (segment is "." or "..") return "it has a \"" + segment + "\" segment";
        }
        return null;
    }

    internal static string ToSystemSeparators(string relative) =>
        relative.Replace('\\', '/').Replace('/', Path.DirectorySeparatorChar);
}
