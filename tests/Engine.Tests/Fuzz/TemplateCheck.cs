using Engine;
using Engine.Assets;
using Engine.Testing;

namespace Tessel.Fuzzing;

/// <summary>
/// What must hold when arbitrary bytes are loaded as an object template and instantiated: parsing either
/// succeeds or throws an <see cref="AssetLoadException"/> naming the template; instantiating either builds
/// the tree or throws a <see cref="TemplateException"/> naming the template, and a failure leaves not one
/// node behind, neither as a scene root nor under the parent it was asked to build under. Each template is
/// instantiated twice, once as a scene root and once under a parent, and the second build (from the plan
/// the first one compiled) must end the same way as the first. A built copy is destroyed again and one
/// frame runs, after which the scene holds exactly what it held before. Shared by the fuzz harness and the
/// regression tests; a broken rule throws <see cref="Violation"/>.
/// </summary>
public static class TemplateCheck
{
    public sealed class Violation : Exception
    {
        public Violation(string message, Exception? inner = null) : base(message, inner) { }
    }

    public const string Name = "FuzzTemplate";

    /// <param name="host">A running headless host; the check leaves its scene as it found it.</param>
    /// <returns>How the input ended, for the harness's replay output.</returns>
    public static string Run(byte[] input, HeadlessHost host)
    {
        var scenes = host.Loop.Scenes;
        var parent = new Node("FuzzParent");
        try
        {
            int baseline = CountNodes(scenes);

            ObjectTemplate template;
            try { template = ObjectTemplate.Parse(Name, input); }
            catch (AssetLoadException e)
            {
                if (e.Source != Name) throw new Violation("AssetLoadException names \"" + e.Source + "\", not the template: " + e.Message, e);
                return "not parsed: " + e.Problem;
            }
            catch (Exception e) { throw new Violation("Parse threw " + e.GetType().FullName + ": " + e.Message, e); }

            var asRoot = Build(template, null, scenes, baseline, "as a scene root");
            var underParent = Build(template, parent, scenes, baseline, "under a parent");
            if ((asRoot.Node is null) != (underParent.Node is null) || asRoot.Error?.Message != underParent.Error?.Message)
                throw new Violation("the second build ended differently from the first: " + Outcome(asRoot) + ", then " + Outcome(underParent));

            if (asRoot.Node is { } a && underParent.Node is { } b)
            {
                if (a.Parent is not null || b.Parent != parent || parent.ChildCount != 1)
                    throw new Violation("a built copy is not where it was asked to be built");
                Node.Destroy(a);
                Node.Destroy(b);
                host.Tick();
                int after = CountNodes(scenes);
                if (after != baseline)
                    throw new Violation("after destroying both copies and one frame the scene holds " + after + " nodes, not " + baseline);
            }
            return Outcome(asRoot);
        }
        finally
        {
            Node.DestroyImmediate(parent);
            host.LogSink.Clear();
        }
    }

    readonly record struct Attempt(Node? Node, TemplateException? Error);

    static Attempt Build(ObjectTemplate template, Node? parent, SceneManager scenes, int baseline, string how)
    {
        try
        {
            var node = template.Instantiate(parent);
            if (!node) throw new Violation("Instantiate " + how + " returned a destroyed node");
            return new(node, null);
        }
        catch (TemplateException e)
        {
            if (e.Template != Name) throw new Violation("TemplateException names \"" + e.Template + "\", not the template: " + e.Message, e);
            int now = CountNodes(scenes);
            if (now != baseline || parent?.ChildCount > 0)
                throw new Violation("a failed build " + how + " left " + (now - baseline) + " nodes behind (" + e.Message + ")", e);
            return new(null, e);
        }
        catch (Violation) { throw; }
        catch (Exception e) { throw new Violation("Instantiate " + how + " threw " + e.GetType().FullName + ": " + e.Message, e); }
    }

    /// <summary>Every node of every loaded scene, the kept scene included, that is not being destroyed.</summary>
    static int CountNodes(SceneManager scenes)
    {
        int count = 0;
        foreach (var root in scenes.AllRoots()) count += Count(root);
        return count;

        static int Count(Node n)
        {
            if (n.IsDestroyed || n.IsDestroying) return 0;
            int c = 1;
            for (int i = 0; i < n.ChildCount; i++) c += Count(n.GetChild(i));
            return c;
        }
    }

    static string Outcome(Attempt a) => a.Node is not null ? "built" : "failed (" + a.Error!.Message + ")";
}
