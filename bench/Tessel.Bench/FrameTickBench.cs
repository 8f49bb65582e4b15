using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Tessel.Bench;

/// <summary>One frame tick over a 2,000-node tree with 500 pending waits; nothing changes between frames.</summary>
[MemoryDiagnoser]
public class FrameTickBench
{
    HeadlessHost host = null!;
    readonly List<Task> waits = new();

    sealed class Spinner : Component
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Start();
        var root = new Node("Root");
        for (int i = 0; i < 100; i++)
        {
            var group = new Node("Group" + i, root) { AnchoredPosition = new Vector2(i, i) };
            for (int j = 0; j < 19; j++)
            {
                var leaf = new Node("Leaf" + j, group);
                if (j % 4 == 0) leaf.AddComponent<Spinner>();
            }
        }
        // 500 waits far in the future: they are pending, none is due.
        for (int i = 0; i < 500; i++) waits.Add(Wait.Seconds(1e6 + i));
        host.RunFrames(3);
    }

    [Benchmark]
    public void Tick() => host.Tick(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
