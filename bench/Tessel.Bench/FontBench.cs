using BenchmarkDotNet.Attributes;
using Engine.Text;
using Tessel.ContentBuild.Fonts;
using Tessel.Play;

namespace Tessel.Bench;

/// <summary>The font at start and in the build: reading the shipped subset against the whole source font (what
/// the start pays in its "font" step: the file read into its pinned array, the structure check, the rasteriser's
/// set-up), and subsetting the source to the base set as the content build does on every build.</summary>
[MemoryDiagnoser]
public class FontBench
{
    string source = null!, shipped = null!;
    byte[] sourceBytes = null!;
    int[] baseSet = null!;

    [GlobalSetup]
    public void Setup()
    {
        source = Path.Combine(PlayContent.RepoContentDir, "font", "LXGWWenKai-Regular.ttf");
        shipped = Path.Combine(PlayContent.BuiltDataDir(), "Resources", ShippedFont.ResourcePath);
        sourceBytes = File.ReadAllBytes(source);
        baseSet = ShippedFont.BaseSet().ToArray();
    }

    [Benchmark(Baseline = true)]
    public int ReadSourceFont() => Font.FromFile(source).UnitsPerEm;

    [Benchmark]
    public int ReadShippedSubset() => Font.FromFile(shipped).UnitsPerEm;

    [Benchmark]
    public int SubsetToBaseSet() => FontSubsetter.Subset(sourceBytes, baseSet, ShippedFont.Naming).Data.Length;
}
