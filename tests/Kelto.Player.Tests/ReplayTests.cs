using Kelto.TestSupport;
using Kelto.Player.Tests.Support;

namespace Kelto.Player.Tests;

/// <summary>A recorded input script replays to the same world whatever the frame rate, with or without a window.</summary>
public sealed class ReplayTests
{
    [Fact]
    public async Task ScriptGivesTheSameWorldHeadlessAndInAWindowAt60And20Fps()
    {
        using var headless = new PlayerRun();
        using var at60 = new PlayerRun();
        using var at20 = new PlayerRun();
        using VirtualScreen? screen60 = Screens.Display(out string display60);
        using VirtualScreen? screen20 = Screens.Display(out string display20);
        Task<PlayerRun.Result> h = Walks.HashAtStep600(headless, Walks.Zigzag);
        // At 20 fps every frame carries about three physics steps, at 60 one (sometimes none or two).
        Task<PlayerRun.Result> w60 = Walks.HashAtStep600(at60, Walks.Zigzag, display60, fps: 60);
        Task<PlayerRun.Result> w20 = Walks.HashAtStep600(at20, Walks.Zigzag, display20, fps: 20);
        PlayerRun.Result rh = await h, r60 = await w60, r20 = await w20;

        string hash = Walks.HashedAtStep600(rh, r60, r20);
        Assert.True(hash == Walks.Hash(r60), "60 fps:\n" + r60.Describe() + "\nheadless:\n" + rh.Describe());
        Assert.True(hash == Walks.Hash(r20), "20 fps:\n" + r20.Describe() + "\nheadless:\n" + rh.Describe());
    }
}
