namespace Kelto.Engine.Tests.Rendering;

/// <summary>Tests that drive the process-wide input state run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InputCollection
{
    public const string Name = "Input state";
}
