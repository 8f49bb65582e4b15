[assembly: Xunit.TestFramework("Tessel.TestSupport.SkipNotice", "Config.Tests")]
