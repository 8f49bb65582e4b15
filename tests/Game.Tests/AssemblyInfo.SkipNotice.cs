[assembly: Xunit.TestFramework("Tessel.TestSupport.SkipNotice", "Game.Tests")]
