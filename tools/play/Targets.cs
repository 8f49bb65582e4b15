using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine;
using Varn;

namespace Tessel.Play;

/// <summary>A target that could not be resolved; the message says which step failed and why.</summary>
public sealed class TargetException : Exception
{
    public TargetException(string message) : base(message) { }
}

/// <summary>
/// Resolves a target such as <c>SessionView.m_ToggleList[1]</c> or <c>SessionView.m_Scroll.content[0]</c>:
/// the first name is a view key, looked up among the open views (the newest view of the key); then
/// <c>.name</c> reads a field or property (public or not) of the current object; on a node without such a
/// member, the member of the first component that has one, else the child node of that name; <c>[i]</c> takes element i of a list or child i of a node (of a
/// component's node). The content of a virtual scroll view stands for its cards: <c>[i]</c> takes the i-th card shown
/// (in the list's order, from the first one in view), and its count is that of the cards shown.
/// </summary>
public static class Targets
{
    const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static object Resolve(string target)
    {
        var steps = Parse(target);
        string viewKey = steps[0].Name!;
        var view = UIMgr.S.GetLastView(viewKey);
        if (view is null) throw new TargetException(target + ": no " + viewKey + " is open");
        object current = view;
        string shown = viewKey;
        for (int s = 1; s < steps.Count; s++)
        {
            var step = steps[s];
            current = step.Name != null ? Member(current, step.Name, shown) : Element(current, step.Index, shown);
            shown += step.Name != null ? "." + step.Name : "[" + step.Index + "]";
        }
        return current;
    }

    /// <summary>The node a target stands for: the node itself, or a component's node.</summary>
    public static Node ResolveNode(string target) => NodeOf(Resolve(target), target);

    public static Node NodeOf(object value, string shown) => value switch
    {
        Node n => n,
        Component c => c.Node,
        _ => throw new TargetException(shown + " is a " + value.GetType().Name + ", not a node or a component"),
    };

    readonly record struct Step(string? Name, int Index);

    static List<Step> Parse(string target)
    {
        var steps = new List<Step>();
        int i = 0;
        string Name()
        {
            int start = i;
            while (i < target.Length && (char.IsLetterOrDigit(target[i]) || target[i] == '_')) i++;
            if (i == start) throw new TargetException("bad target \"" + target + "\": a name is expected at position " + (start + 1));
            return target[start..i];
        }
        steps.Add(new Step(Name(), 0));
        while (i < target.Length)
        {
            if (target[i] == '.') { i++; steps.Add(new Step(Name(), 0)); continue; }
            if (target[i] == '[')
            {
                int close = target.IndexOf(']', i);
                if (close < 0 || !int.TryParse(target.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                    throw new TargetException("bad target \"" + target + "\": [index] expected at position " + (i + 1));
                steps.Add(new Step(null, index));
                i = close + 1;
                continue;
            }
            throw new TargetException("bad target \"" + target + "\": unexpected '" + target[i] + "' at position " + (i + 1));
        }
        return steps;
    }

    static object Member(object current, string name, string shown)
    {
        for (var t = current.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, MemberFlags);
            if (f != null) return NotNull(f.GetValue(current), shown + "." + name);
            var p = t.GetProperty(name, MemberFlags);
            if (p != null && p.GetIndexParameters().Length == 0 && p.GetMethod != null)
                return NotNull(p.GetValue(current), shown + "." + name);
        }
        if (current is Node node)
        {
            // A node stands for its components too: content[0].m_SessionName reads the item's field.
            foreach (var component in node.Components)
                if (HasMember(component.GetType(), name)) return Member(component, name, shown);
            return node.FindChild(name) ?? throw new TargetException(shown + " has no member, component field or child node \"" + name + "\"");
        }
        throw new TargetException(shown + " (" + current.GetType().Name + ") has no member \"" + name + "\"");
    }

    static bool HasMember(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (t.GetField(name, MemberFlags) != null || t.GetProperty(name, MemberFlags) is { GetMethod: not null }) return true;
        return false;
    }

    static object Element(object current, int index, string shown)
    {
        string at = shown + "[" + index + "]";
        switch (current)
        {
            case IList list:
                if (index >= list.Count) throw new TargetException(at + ": " + shown + " has " + list.Count + " element(s)");
                return NotNull(list[index], at);
            case Node node when ShownCards(node) is { } cards:
                if (index >= cards.Count) throw new TargetException(at + ": " + shown + " shows " + cards.Count + " card(s)");
                return cards[index].Node;
            case Node node:
                if (index >= node.ChildCount) throw new TargetException(at + ": " + shown + " has " + node.ChildCount + " child node(s)");
                return node.GetChild(index);
            case Component component:
                return Element(component.Node, index, shown);
            default:
                throw new TargetException(shown + " (" + current.GetType().Name + ") is neither a list nor a node");
        }
    }

    /// <summary>The cards a virtual scroll view shows when <paramref name="node"/> is its content; null for any other node.</summary>
    public static List<BaseVirtualScrollItem>? ShownCards(Node node)
    {
        if (node.GetComponent<VirtualScrollVerticalAdaptor>() is null) return null;
        var view = node.GetComponentInParent<BaseVirtualScrollView>();
        if (view is null || !ReferenceEquals(view.m_Content, node)) return null;
        var cards = new List<BaseVirtualScrollItem>();
        view.ShownItems(cards);
        return cards;
    }

    static object NotNull(object? value, string shown)
    {
        if (value is null) throw new TargetException(shown + " is empty");
        if (value is Node n && n.IsDestroyed) throw new TargetException(shown + " is destroyed");
        if (value is Component c && c.IsDestroyed) throw new TargetException(shown + " is destroyed");
        return value;
    }
}
