namespace Tessel.ContentBuild;

/// <summary>Path rules shared by the build steps.</summary>
public static class ContentPaths
{
    /// <summary>
    /// The path shown in messages: relative to the folder holding the content folder, with "/" separators,
    /// so files read as "content/levels/2-hard.tsv" wherever the tree lies.
    /// </summary>
    public static string Display(string contentRoot, string path)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        string parent = Path.GetDirectoryName(root) ?? root;
        return Path.GetRelativePath(parent, Path.GetFullPath(path)).Replace('\\', '/');
    }

    /// <summary>
    /// True for a relative "/"-separated path that cannot leave the folder it is resolved against: no
    /// root, drive, backslash, empty, "." or ".." segment.
    /// </summary>
    public static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path.Any(char.IsControl)) return false;
        if (path.StartsWith('/') || Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>True when <paramref name="inner"/> is <paramref name="outer"/> or lies inside it.</summary>
    public static bool IsSameOrInside(string inner, string outer)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string a = Path.TrimEndingDirectorySeparator(Path.GetFullPath(inner)) + Path.DirectorySeparatorChar;
        string b = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outer)) + Path.DirectorySeparatorChar;
        return a.StartsWith(b, comparison);
    }
}
