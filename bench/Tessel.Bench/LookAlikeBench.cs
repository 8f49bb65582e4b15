using BenchmarkDotNet.Attributes;
using Engine.Text;
using Tessel.ContentBuild.Fonts;
using Tessel.ContentBuild.LevelTable;
using Tessel.Play;

namespace Tessel.Bench;

/// <summary>The content build's look-alike step: every distinct character of the shipped table's idioms rasterised in
/// the source font and normalised (a fresh measure each run, as each build makes one), then every pair that the ink
/// and coarse signature do not rule out compared.</summary>
[MemoryDiagnoser]
public class LookAlikeBench
{
    Font font = null!;
    char[] chars = null!;

    [GlobalSetup]
    public void Setup()
    {
        font = Font.FromFile(Path.Combine(PlayContent.RepoContentDir, "font", "LXGWWenKai-Regular.ttf"));
        chars = LevelTableSource.Read(PlayContent.RepoContentDir).Rows.SelectMany(r => r.Idiom).Distinct().ToArray();
    }

    [Benchmark]
    public int LookAlikesOfTheTable() => new GlyphLikeness(font).LookAlikes(chars).Count;
}
