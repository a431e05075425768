using System.Security.Cryptography;
using Kelto.Launcher.Tests.Support;
using Kelto.LocalServices.Faults;

namespace Kelto.Launcher.Tests.Boot;

/// <summary>
/// A boot killed (SIGKILL) at each step of an install, of the record that a release loaded, and of dropping a
/// release that does not load: the next start finds the old release or the new one whole, with the store down
/// and with it up, and nothing of the cut run is left behind.
/// </summary>
public sealed class InstallKillTests() : BootHarnessTest(packaged: true)
{
    public static TheoryData<string, bool, bool> Steps => new()
    {
        // step the child is killed at, the next release loads, the new release is current after the kill
        { "slot-created", true, false },
        { "image-written", true, false },
        { "signature-written", true, false },
        { "version-file-written", true, false },
        { "switch-prepared", true, false },
        { "switched", true, true },
        { "mark-prepared", true, true },
        { "marked-loaded", true, true },
        // Removing a slot: the previous good one once the new one loaded, or the release that failed to load.
        { "slot-set-aside", true, true },
        { "slot-set-aside", false, false },
        { "bad-list-prepared", false, false },
        { "bad-listed", false, false },
        { "discard-prepared", false, false },
        { "discarded", false, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task AKillAtAnyStepLeavesTheOldOrTheNewReleaseWhole(string step, bool nextLoads, bool switched)
    {
        byte[] old = BootHarness.Image(2);
        byte[] next = nextLoads ? BootHarness.Image(3) : System.Text.Encoding.ASCII.GetBytes(new string('x', 5000));
        _h.Install(old, "1.2.3.5");
        _h.PublishRemote(next, "1.2.3.6");
        string settings = Path.Combine(_h.Root, "launcher.json");
        _h.Peers.WriteLauncherSettings(settings, TestPeers.AppVersion, TestPeers.VersionCode);

        (int exitCode, string output) = await BootChild.RunAsync(settings, _h.Persistent, _h.Packaged, step);
        Assert.True(exitCode == BootChild.KilledExitCode, $"The child was not killed at {step}: exit {exitCode}\n{output}");

        byte[] expected = switched ? next : old;
        _h.Peers.Store.AllFaults.Set(PeerFault.Status(503));
        _h.Reset();
        HybridHotFix down = _h.Boot();
        Assert.False(down.SceneObject.ActiveSelf, string.Join("\n", _h.Log));
        Assert.Equal("persistent", down.Loader!.LoadedFrom);
        Assert.Equal(SHA256.HashData(expected), down.Loader.LoadedImageSha256);
        Assert.Empty(_h.Leftovers());

        _h.Peers.Store.ClearFaults();
        _h.Reset();
        HybridHotFix up = _h.Boot();
        Assert.False(up.SceneObject.ActiveSelf, string.Join("\n", _h.Log));
        Assert.Equal("persistent", up.Loader!.LoadedFrom);
        Assert.Equal(SHA256.HashData(nextLoads ? next : old), up.Loader.LoadedImageSha256);
        Assert.Empty(_h.Leftovers());
    }
}
