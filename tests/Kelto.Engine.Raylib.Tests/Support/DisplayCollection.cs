namespace Kelto.Engine.Raylib.Tests.Support;

/// <summary>Tests that change the process's display variables run one at a time, so no other window test sees them changed.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}
