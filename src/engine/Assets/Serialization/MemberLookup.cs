using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Assets;

/// <summary>A settable field or property found by its serialised name.</summary>
internal sealed class MemberAccess
{
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    public MemberAccess(FieldInfo f) { field = f; Type = f.FieldType; }
    public MemberAccess(PropertyInfo p) { property = p; Type = p.PropertyType; }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>
/// Looks a member up by name over a type and its base types (stopping below <c>stopAt</c>): instance fields,
/// public or private, first; settable instance properties as a fallback. Read-only fields are not settable.
/// </summary>
internal static class MemberLookup
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly ConcurrentDictionary<(Type, string, Type), MemberAccess?> cache = new();

    public static MemberAccess? Find(Type type, string name, Type stopAt) =>
        cache.GetOrAdd((type, name, stopAt), static key => Lookup(key.Item1, key.Item2, key.Item3));

    static MemberAccess? Lookup(Type type, string name, Type stopAt)
    {
        for (var t = type; t is not null && t != stopAt && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            var f = t.GetField(name, Flags);
            if (f != null && !f.IsInitOnly && !f.IsLiteral) return new MemberAccess(f);
        }
        for (var t = type; t is not null && t != stopAt && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            var p = t.GetProperty(name, Flags);
            if (p != null && p.SetMethod != null && p.GetIndexParameters().Length == 0) return new MemberAccess(p);
        }
        return null;
    }

    /// <summary>Why <paramref name="name"/> is no member of <paramref name="type"/> that can be filled.</summary>
    public static string Missing(Type type, string name, Type stopAt)
    {
        for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Flags);
            if (f != null && (f.IsInitOnly || f.IsLiteral)) return "field \"" + name + "\" of " + type.FullName + " is read-only";
        }
        return "unknown field \"" + name + "\" on " + type.FullName;
    }
}
