/*
 * Compares two name constants of the content build with the framework's own, and reads the build
 * assembly's reference list to hold that the build keeps copies of those names without linking the
 * framework.
 */
using Tessel.ContentBuild;
using Tessel.ContentBuild.Templates;

namespace ContentBuild.Tests;

/// <summary>The content build writes what the framework reads, without depending on the framework.</summary>
public class FrameworkFormatTests
{
    [Fact]
    public void The_build_writes_the_names_the_framework_reads()
    {
        Assert.Equal(Varn.ResData.ManifestAssetName, ContentBuilder.ManifestAsset);
        Assert.Equal(Varn.Define.ResourceResPrefixKey, TemplateRewriter.ResourcePrefix);
    }

    [Fact]
    public void The_build_needs_the_table_format_and_the_engine_but_not_the_framework()
    {
        // Lists direct references only; a dependency reached through another library does not
        // appear.
        var references = typeof(ContentBuilder).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Tessel.Config.Format", references);
        Assert.DoesNotContain("Varn", references);
        Assert.DoesNotContain("Tessel.Config", references);
    }
}
