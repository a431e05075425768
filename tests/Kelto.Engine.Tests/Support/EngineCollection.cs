namespace Kelto.Engine.Tests.Support;

/// <summary>Tests that touch the engine's static state (scenes, routines, settings, log handlers) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine state";
}
