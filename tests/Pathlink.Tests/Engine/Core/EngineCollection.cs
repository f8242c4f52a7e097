namespace Pathlink.Tests.Engine;

/// <summary>Tests that drive the engine's global state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
