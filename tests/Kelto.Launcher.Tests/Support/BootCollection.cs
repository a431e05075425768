namespace Kelto.Launcher.Tests.Support;

/// <summary>Tests that install launcher settings or run the boot share process-wide state and run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "Boot";
}
