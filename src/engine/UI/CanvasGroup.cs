namespace Engine.UI;

/// <summary>
/// Applies to its node and every descendant: <see cref="Alpha"/> multiplies into drawing, a false
/// <see cref="Interactable"/> makes controls ignore the pointer, a false <see cref="BlocksRaycasts"/> makes the
/// subtree invisible to raycasts. Groups nest (alphas multiply, a false flag anywhere wins) unless a group
/// sets <see cref="IgnoreParentGroups"/>, which makes it start afresh.
/// </summary>
public sealed class CanvasGroup : Component, IFadeTarget
{
    float alpha = 1;
    bool interactable = true, blocksRaycasts = true, ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0, 1); }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }

    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; NotifySubtree(); }
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set { if (ignoreParentGroups == value) return; ignoreParentGroups = value; NotifySubtree(); }
    }

    protected override void OnEnable() => NotifySubtree();
    protected override void OnDisable() => NotifySubtree();

    // Controls under the group refresh their tint (normal or disabled) when interactability changes.
    void NotifySubtree()
    {
        if (!IsDestroyed) Notify(Node);
    }

    static void Notify(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Selectable s) s.RefreshState();
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Notify(children[i]);
    }

    /// <summary>Whether canvas groups on <paramref name="node"/> and its ancestors let controls on it react.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (Node? n = node; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }
}
