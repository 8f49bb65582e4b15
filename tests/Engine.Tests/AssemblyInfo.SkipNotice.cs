[assembly: Xunit.TestFramework("Tessel.TestSupport.SkipNotice", "Engine.Tests")]
