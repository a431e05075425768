namespace Kelto.Game.Tests.Support;

/// <summary>The game drives the one physics world and the engine's static state: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
