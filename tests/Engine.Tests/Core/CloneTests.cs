/*
 * Checks what Node.Clone copies, redirects and leaves behind. A small node tree with cross
 * references is cloned: references to nodes and components within it must lead to their
 * counterparts in the copy, while a reference to a node outside stays as it was. A second test
 * covers button listeners.
 */
using Engine.Testing;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class CloneTests
{
    sealed class Holder : Component
    {
        public Node? m_Target;
        public Holder? m_Other;
        public List<Node> m_List = new();
        public Node? m_Outside;
        public int m_Value;
        public string? AwakeSaw;
        [NonSerialized] public int Runtime;
        /// <summary>
        /// The source gets its target only after AddComponent, so "b" in the copy's AwakeSaw shows
        /// that Awake ran there with the references already remapped.
        /// </summary>
        protected override void Awake() => AwakeSaw = m_Target?.Name;
    }

    [Fact]
    public void Clone_remaps_references_inside_the_copy_and_keeps_outside_ones()
    {
        using var host = HeadlessHost.Start();
        var outside = new Node("outside");
        var src = new Node("src");
        var a = new Node("a", src);
        var b = new Node("b", a);
        var h = src.AddComponent<Holder>();
        var hb = b.AddComponent<Holder>();
        h.m_Target = b; h.m_Other = hb; h.m_List = new() { a, b }; h.m_Outside = outside; h.m_Value = 7; h.Runtime = 9;

        var copy = src.Clone();
        var ch = copy.GetComponent<Holder>()!;
        var cb = copy.Find("a/b")!;

        Assert.NotSame(src, copy);
        Assert.Same(cb, ch.m_Target);
        Assert.Same(cb.GetComponent<Holder>(), ch.m_Other);
        // Equal compares the elements, which must be the copy's own nodes; the next line rules out
        // a shared list object.
        Assert.Equal(new[] { copy.Find("a"), cb }, ch.m_List);
        Assert.NotSame(h.m_List, ch.m_List);
        Assert.Same(outside, ch.m_Outside);
        Assert.Equal(7, ch.m_Value);
        Assert.Equal(0, ch.Runtime);
        Assert.Equal("b", ch.AwakeSaw); // hooks run after the copy is complete
    }

    [Fact]
    public void A_cloned_button_has_its_own_click_listeners()
    {
        using var host = HeadlessHost.Start();
        var src = new Node("src");
        var button = src.AddComponent<Engine.UI.Button>();
        int sourceClicks = 0, copyClicks = 0;
        button.OnClick.AddListener(() => sourceClicks++);

        var copy = src.Clone().GetComponent<Engine.UI.Button>()!;
        copy.OnClick.AddListener(() => copyClicks++);
        copy.OnClick.Invoke();

        // Zero source clicks shows that the source's listener was not carried over; the count of
        // one shows that the copy's listener was not added to the source.
        Assert.Equal((0, 1), (sourceClicks, copyClicks));
        Assert.Equal(1, button.OnClick.ListenerCount);
    }
}
