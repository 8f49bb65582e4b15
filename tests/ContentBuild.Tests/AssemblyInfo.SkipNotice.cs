[assembly: Xunit.TestFramework("Tessel.TestSupport.SkipNotice", "ContentBuild.Tests")]
