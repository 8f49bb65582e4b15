using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

public sealed partial class Node
{
    /// <summary>
    /// Deep-copies this node's subtree under <paramref name="newParent"/> (or as a root of the active scene).
    /// Component fields are copied; references to nodes and components inside the copied subtree are
    /// remapped to their copies (also inside lists and arrays), references outside it are kept, and
    /// [NonSerialized] fields and delegates start empty. Hooks run after the whole copy is built.
    /// </summary>
    public Node Clone(Node? newParent = null)
    {
        ThrowIfDestroyed();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(this, newParent, map, isRoot: true);
        foreach (var (src, dst) in map)
            if (src is Component sc) RemapFields(sc, (Component)dst, map);
        foreach (var (src, dst) in map)
            if (src is Component sc2)
            {
                try { ((Component)dst).OnCloned(sc2); }
                catch (Exception e) { Log.Error(e, "Error in OnCloned of " + dst.GetType().Name); }
            }
        copy.SetActive(activeSelf);
        return copy;
    }

    static Node CopyTree(Node src, Node? parent, Dictionary<object, object> map, bool isRoot)
    {
        // The root copy starts inactive so no hook runs before the copy is complete.
        var dst = new Node(src.name, parent, isRoot ? false : src.activeSelf)
        {
            anchorMin = src.anchorMin, anchorMax = src.anchorMax, pivot = src.pivot,
            anchoredPosition = src.anchoredPosition, sizeDelta = src.sizeDelta, localScale = src.localScale,
        };
        map[src] = dst;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = CloneComponent(c);
            dst.AddComponent(cc, runHooks: false);
            map[c] = cc;
        }
        foreach (var child in src.children)
            if (!child.destroyed) CopyTree(child, dst, map, isRoot: false);
        return dst;
    }

    static Component CloneComponent(Component c)
    {
        var copy = c.ShallowCopy();
        copy.ResetRuntimeState();
        return copy;
    }

    /// <summary>What a copy does with one field of its source's type: start it empty, or remap the reference.</summary>
    readonly record struct FieldPlan(FieldInfo Field, bool Reset);

    // Per component type, looked up once: templates clone the same few types thousands of times.
    static readonly ConcurrentDictionary<Type, FieldPlan[]> fieldPlans = new();

    static FieldPlan[] PlanFor(Type type) => fieldPlans.GetOrAdd(type, static type =>
    {
        var plan = new List<FieldPlan>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
#pragma warning disable SYSLIB0050 // [NonSerialized] is how a component marks runtime-only state
                bool reset = f.IsNotSerialized || typeof(Delegate).IsAssignableFrom(f.FieldType);
#pragma warning restore SYSLIB0050
                // Plain values and strings are already right in the memberwise copy.
                if (!reset && (f.FieldType.IsValueType || f.FieldType == typeof(string))) continue;
                plan.Add(new FieldPlan(f, reset));
            }
        }
        return plan.ToArray();
    });

    static void RemapFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var (f, reset) in PlanFor(src.GetType()))
        {
            if (reset)
            {
                f.SetValue(dst, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            var value = f.GetValue(src);
            if (value is null || value is string) continue;
            // Listener lists belong to one component: the copy gets its own, empty like its delegates.
            if (value is ICloneAsNew) { f.SetValue(dst, Activator.CreateInstance(value.GetType())); continue; }
            var remapped = RemapValue(value, map);
            if (!ReferenceEquals(remapped, value)) f.SetValue(dst, remapped);
        }
    }

    static object? RemapValue(object value, Dictionary<object, object> map)
    {
        if (value is Node or Component) return map.TryGetValue(value, out var m) ? m : value;
        if (value is Array arr)
        {
            var elem = arr.GetType().GetElementType()!;
            if (elem.IsValueType || elem == typeof(string)) return arr.Clone();
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(arr.GetValue(i) is { } v ? RemapValue(v, map) : null, i);
            return copy;
        }
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(value.GetType())!;
            foreach (var item in list) copy.Add(item is null ? null : RemapValue(item, map));
            return copy;
        }
        return value;
    }
}

/// <summary>A value a cloned component must not share with its source: the copy gets a new instance made by the
/// type's parameterless constructor (for example a control's listener list).</summary>
internal interface ICloneAsNew { }
