namespace Quillmere.Tests;

/// <summary>Tests that run an engine share process-wide state (the current engine, class-wide
/// references), so they run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
