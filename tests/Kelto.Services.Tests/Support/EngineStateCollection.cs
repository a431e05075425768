namespace Kelto.Services.Tests.Support;

/// <summary>Services tests that touch the engine's static state (scenes, settings, log handlers) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Services engine state";
}
