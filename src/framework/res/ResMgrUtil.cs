using Engine.Assets;

namespace Varn;

/// <summary>The platforms the bundle folders are named after.</summary>
public enum RuntimePlatformKind
{
    /// <summary>Any platform without a bundle folder of its own (editors included).</summary>
    Other = 0,
    OSXPlayer,
    WindowsPlayer,
    IPhonePlayer,
    Android,
    LinuxPlayer,
    WebGLPlayer,
}

/// <summary>Where bundle files lie and which platform folder they come from.</summary>
public static class ResMgrUtil
{
    // Lets tests read bundles from another platform's folder; null means the running platform.
    static RuntimePlatformKind? platformOverride;

    static ResMgrUtil() => Varn.Utility.SingletonRegistry.Register(() => platformOverride = null);

    /// <summary>The running platform, as the engine reports it (or as a test set it).</summary>
    public static RuntimePlatformKind CurrentPlatform => platformOverride ?? FromEngineName(Engine.Platform.PlatformName);

    /// <summary>Makes <see cref="CurrentPlatform"/> report <paramref name="platform"/>; null restores the
    /// engine's. For tests only; the process reset clears it.</summary>
    internal static void OverridePlatformForTests(RuntimePlatformKind? platform) => platformOverride = platform;

    /// <summary>The bundle folder name of the running platform.</summary>
    public static string GetPlatformName() => GetPlatformName(CurrentPlatform);

    /// <summary>"OSX", "Windows", "IOS", "Android", "Linux", "WebGL", or "" for any other platform.</summary>
    public static string GetPlatformName(RuntimePlatformKind platform) => platform switch
    {
        RuntimePlatformKind.OSXPlayer => "OSX",
        RuntimePlatformKind.WindowsPlayer => "Windows",
        RuntimePlatformKind.IPhonePlayer => "IOS",
        RuntimePlatformKind.Android => "Android",
        RuntimePlatformKind.LinuxPlayer => "Linux",
        RuntimePlatformKind.WebGLPlayer => "WebGL",
        _ => "",
    };

    /// <summary>
    /// The file of bundle <paramref name="assetBundleName"/>: the data folder, "/AssetBundles/", the platform
    /// name, "/", the bundle name. The name comes from data (the asset table, the manifest), so it goes through
    /// the engine's path check: a name that is empty, rooted, or climbs out of the platform's bundle folder is
    /// refused with an <see cref="ArgumentException"/> naming the bundle, and no path is made for it.
    /// </summary>
    public static string FullPathForAssetBundle(string assetBundleName) =>
        AssetPaths.BundlePath(Engine.Platform.DataFolder, GetPlatformName(), assetBundleName);

    static RuntimePlatformKind FromEngineName(string name) => name switch
    {
        "Linux" => RuntimePlatformKind.LinuxPlayer,
        "Windows" => RuntimePlatformKind.WindowsPlayer,
        "OSX" => RuntimePlatformKind.OSXPlayer,
        _ => RuntimePlatformKind.Other,
    };
}
