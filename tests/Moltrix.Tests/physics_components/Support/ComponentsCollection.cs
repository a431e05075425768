namespace Moltrix.Tests.physics_components.Support;

/// <summary>Tests on the static driver and the engine's scenes, singletons and log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ComponentsCollection
{
    public const string Name = "Physics components and engine state";
}
