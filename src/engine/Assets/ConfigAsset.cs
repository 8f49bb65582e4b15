using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Base of configuration objects: plain data loaded from JSON whose properties fill the fields of the
/// concrete class by name (public or private fields of the class and its bases down to this one, settable
/// properties as a fallback), with the same conversions as object template fields. Asset fields take
/// <c>{ "$resource": path }</c> or <c>{ "$asset": name, "bundle": b }</c>; "#" references do not apply.
/// The kind asked for when loading (a concrete subclass) is the class that gets created.
/// </summary>
public abstract class ConfigAsset
{
    /// <summary>The asset's name (the resource's last path segment, or the bundle asset's name).</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Set when the bundle it came from was unloaded with its objects, or it was unloaded itself.</summary>
    public bool IsUnloaded { get; private set; }

    internal void MarkUnloaded() => IsUnloaded = true;

    /// <summary>True when <paramref name="kind"/> is a configuration class that can be created.</summary>
    public static bool IsConfigKind(Type kind) => typeof(ConfigAsset).IsAssignableFrom(kind) && !kind.IsAbstract;

    /// <summary>Creates a <paramref name="kind"/> object and fills it from JSON; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="AssetLoadException">The JSON does not parse, or a property does not fit a field.</exception>
    public static ConfigAsset FromJson(Type kind, string name, byte[] utf8Json, string source)
    {
        if (!IsConfigKind(kind)) throw new ArgumentException(kind.FullName + " is not a concrete configuration class.", nameof(kind));
        using var doc = AssetJson.Parse(utf8Json, source);
        return FromJson(kind, name, doc.RootElement, source);
    }

    internal static ConfigAsset FromJson(Type kind, string name, JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new AssetLoadException(source, "a configuration object must be a JSON object");
        ConfigAsset obj;
        try { obj = (ConfigAsset)Activator.CreateInstance(kind, nonPublic: true)!; }
        catch (MissingMethodException) { throw new AssetLoadException(source, kind.FullName + " has no parameterless constructor"); }
        obj.Name = name;
        try { ValueConverter.FillMembers(obj, kind, root, "", root: null, stopAt: typeof(ConfigAsset)); }
        catch (ConversionException e) { throw new AssetLoadException(source, e.Path + ": " + e.Problem, e); }
        // Reading names and strings of a damaged document (invalid UTF-8, a lone surrogate) fails inside the JSON reader.
        catch (InvalidOperationException e) { throw new AssetLoadException(source, e.Message, e); }
        return obj;
    }
}
