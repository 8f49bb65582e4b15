namespace Varn;

/// <summary>Constants shared by the resource subsystem and the configuration singletons.</summary>
public static class Define
{
    /// <summary>Loader tag under which the configuration singletons load.</summary>
    public const string FrameworkConfigResLoaderTag = "BaseConfig";

    /// <summary>Loader tag of the configuration manager.</summary>
    public const string FrameworkGameConfigResLoaderTag = "GameConfig";

    /// <summary>Folder of the configuration singletons: type <c>X</c> loads from this value, "/" and <c>X</c>.</summary>
    public const string FrameworkConfigPath = "resources://Config";

    /// <summary>Prefix that marks the name of a packaged resource.</summary>
    public const string ResourceResPrefixKey = "resources://";

    /// <summary>Name of the development setting behind <see cref="ResMgr.IsSimulationMode"/>.</summary>
    public const string SimulationModeKey = "simulation mode";
}
