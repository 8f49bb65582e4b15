/*
 * Supplies the component and data types that the template tests name in their JSON, with one field
 * for each kind of value a template can fill. ProbeView and ProbeButton add a line to the static
 * ProbeView.Events list when their hooks run, so a test can check both the order and what was
 * already filled.
 */
using Engine.Rendering;
using System.Numerics;
using Engine.Assets;

namespace Engine.Tests.Assets;

// Component and data types named by full name in test templates; their fields are filled by templates.
#pragma warning disable CS0649

public enum ProbeMood { Calm, Angry }

public struct ProbeInfo
{
    public int count;
    public string label;
}

/// <summary>
/// Not a Component, so a template that names it as a component type must be refused.
/// </summary>
public sealed class ProbeSlot
{
    public int id;
    public Color tint;
}

public class ProbeBase : Component
{
    /// <summary>
    /// Reflection on a derived type does not return private fields of its base, so filling this one
    /// requires a walk up the base types.
    /// </summary>
    private int m_BaseSecret;
    public int BaseSecret => m_BaseSecret;
}

/// <summary>Records lifecycle events (with what each hook saw) into <see cref="Events"/>.</summary>
public sealed class ProbeView : ProbeBase
{
    /// <summary>
    /// Shared by all instances and never cleared here, so a test must clear it before it
    /// instantiates anything.
    /// </summary>
    public static readonly List<string> Events = new();

    public Node? m_Target;
    private ProbeButton? m_Btn;
    public List<ProbeButton> m_Buttons = new();
    public ProbeButton[]? m_ButtonArray;
    public Node[]? m_Nodes;
    public ProbeMood m_Mood;
    public Color m_Color;
    public Vector2 m_Offset;
    public float m_Speed;
    public int m_Count;
    public bool m_Flag;
    public string? m_Label;
    public ProbeInfo m_Info;
    public List<ProbeSlot>? m_Slots;
    public Dictionary<string, int>? m_Table;
    public ObjectTemplate? m_ItemTemplate;
    public Sprite? m_Icon;
    public int? m_Maybe;
    public string Title { get; set; } = "";

    public ProbeButton? Btn => m_Btn;

    protected override void Awake() =>
        Events.Add("Awake " + Name + " btn=" + (m_Btn?.id ?? "null") + " target=" + (m_Target?.Name ?? "null"));
    protected override void OnEnable() => Events.Add("OnEnable " + Name);
}

public sealed class ProbeButton : Component
{
    public string? id;
    protected override void Awake() => ProbeView.Events.Add("Awake button " + id);
}
