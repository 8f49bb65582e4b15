namespace Engine.Tests;

/// <summary>Tests that start an engine loop share process-wide state and run one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
