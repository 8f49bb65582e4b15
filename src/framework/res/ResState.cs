namespace Varn;

/// <summary>Load state of a resource record.</summary>
public enum ResState
{
    /// <summary>Created, or back after a failed load; no load running.</summary>
    Waiting = 0,
    /// <summary>A load has started and not finished.</summary>
    Loading = 1,
    /// <summary>Declared only: a bundle record stays <see cref="Loading"/> while its dependencies load.</summary>
    LoadDependency = 2,
    /// <summary>The load finished; <see cref="BaseRes.Asset"/> holds its result, which may be nothing.</summary>
    Loaded = 3,
}
