/*
 * Measures how long copying a parsed node tree takes and how much it allocates. Setup starts a
 * headless host, generates the template's JSON in code, parses it once and makes one trial copy to
 * check its size. The benchmark then copies that template under a shared parent node and destroys
 * the copy at once, so the parent carries no copies from one call to the next.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Testing;

namespace Tessel.Bench;

/// <summary>
/// Instantiating a 200-node object template (the root, a title, 9 groups of 20 items and a label),
/// each node with a component whose fields hold numbers, a colour, a vector, a string, an enum and
/// references to nodes and components of the copy. The copy is destroyed again inside the measurement.
/// </summary>
[MemoryDiagnoser]
public class TemplateCloneBench
{
    HeadlessHost host = null!;
    ObjectTemplate template = null!;
    Node parent = null!;

    /// <summary>
    /// The JSON sets Special, the non-default value, so a copied field differs from one left unset.
    /// </summary>
    public enum Kind { Plain, Special }

    /// <summary>
    /// The field names must match the keys that BuildJson writes under "fields".
    /// </summary>
    public sealed class Item : Component
    {
        public int m_Index;
        public float m_Weight;
        public Color m_Tint;
        public System.Numerics.Vector2 m_Offset;
        public string? m_Label;
        public Kind m_Kind;
        public Node? m_Group;
        public Item? m_First;
        public List<Item> m_Neighbours = new();
    }

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Start();
        parent = new Node("Layer");
        template = ObjectTemplate.Parse("Bench", BuildJson(groups: 9, itemsPerGroup: 20));
        var probe = template.Instantiate(parent);
        int count = CountNodes(probe);
        // 1 root + 9 × (1 group + 20 items + 1 label) + 1 title = 200; changing the counts or
        // BuildJson means changing this number too.
        if (count != 200) throw new InvalidOperationException("expected 200 nodes, built " + count);
        Node.DestroyImmediate(probe);
    }

    [Benchmark]
    public Node InstantiateAndDestroy()
    {
        var copy = template.Instantiate(parent);
        Node.DestroyImmediate(copy);
        return copy;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    static int CountNodes(Node n)
    {
        int c = 1;
        foreach (var child in n.Children) c += CountNodes(child);
        return c;
    }

    static string BuildJson(int groups, int itemsPerGroup)
    {
        // A nested type's runtime name joins the outer and inner names with '+'; renaming either
        // class or the namespace means editing this string.
        const string item = "Tessel.Bench.TemplateCloneBench+Item";
        var sb = new System.Text.StringBuilder();
        sb.Append("{ \"name\": \"Root\", \"children\": [");
        for (int g = 0; g < groups; g++)
        {
            if (g > 0) sb.Append(',');
            sb.Append("{ \"name\": \"G").Append(g).Append("\", \"rect\": { \"anchorMin\": [0,0], \"anchorMax\": [1,1], \"sizeDelta\": [0, -10] }, \"children\": [");
            for (int i = 0; i < itemsPerGroup; i++)
            {
                if (i > 0) sb.Append(',');
                // References are written as '#' paths of node names. In group 3, item 5 points to
                // G3 as its group, G3/I0 as first, and G3/I0 and G3/I4 as neighbours; Max keeps
                // item 0 from naming I-1, so it lists I0 twice.
                sb.Append("{ \"name\": \"I").Append(i).Append("\", \"rect\": { \"anchoredPosition\": [").Append(i * 10).Append(", 0], \"sizeDelta\": [96, 96] },")
                  .Append(" \"components\": [ { \"type\": \"").Append(item).Append("\", \"fields\": {")
                  .Append(" \"m_Index\": ").Append(i).Append(", \"m_Weight\": 0.5, \"m_Tint\": \"#B83A2E\", \"m_Offset\": [1, 2],")
                  .Append(" \"m_Label\": \"item ").Append(i).Append("\", \"m_Kind\": \"Special\", \"m_Group\": \"#G").Append(g).Append("\",")
                  .Append(" \"m_First\": \"#G").Append(g).Append("/I0\",")
                  .Append(" \"m_Neighbours\": [ \"#G").Append(g).Append("/I0\", \"#G").Append(g).Append("/I").Append(Math.Max(0, i - 1)).Append("\" ] } } ] }");
            }
            // The leading comma relies on at least one item before the label, as the title's does
            // on at least one group.
            sb.Append(", { \"name\": \"Label\" } ] }");
        }
        sb.Append(", { \"name\": \"Title\" } ] }");
        return sb.ToString();
    }
}
