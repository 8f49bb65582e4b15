[assembly: Xunit.TestFramework("Tessel.TestSupport.SkipNotice", "Framework.Tests")]
