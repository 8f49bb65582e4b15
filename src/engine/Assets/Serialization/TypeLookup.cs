using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>
/// Finds types named in templates: a simple name ("Button") among the engine's own types in Engine.UI, then
/// Engine; otherwise a full name ("Tessel.MainView", nested types with "+") over the loaded assemblies.
/// Hits are cached; misses are not, so an assembly loaded later is still found.
/// </summary>
internal static class TypeLookup
{
    static readonly ConcurrentDictionary<string, Type> cache = new(StringComparer.Ordinal);
    static readonly System.Reflection.Assembly engineAssembly = typeof(Node).Assembly;

    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (cache.TryGetValue(name, out var hit)) return hit;
        Type? t = null;
        if (name.IndexOf('.') < 0)
            t = engineAssembly.GetType("Engine.UI." + name) ?? engineAssembly.GetType("Engine." + name);
        if (t is null)
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                t = asm.GetType(name, throwOnError: false);
                if (t is not null) break;
            }
        }
        if (t is not null) cache[name] = t;
        return t;
    }
}
