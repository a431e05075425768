namespace Kelto.Launcher.Tests.Support;

/// <summary>A fresh <see cref="BootHarness"/> for each test: peers, folders and settings, with a complete package when asked.</summary>
[Collection(BootCollection.Name)]
public abstract class BootHarnessTest(bool packaged) : IAsyncLifetime
{
    private protected BootHarness _h = null!;

    public virtual async Task InitializeAsync() => _h = packaged ? await BootHarness.StartPackagedAsync() : await BootHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();
}
