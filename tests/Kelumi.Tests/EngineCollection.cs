namespace Kelumi.Tests;

/// <summary>
/// Tests that run scenes share the class-wide live engine, so they run one at a time: a scene of
/// one test must never find the engine of another test's scene.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
