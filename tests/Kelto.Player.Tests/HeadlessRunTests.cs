using Kelto.Player.Tests.Support;

namespace Kelto.Player.Tests;

/// <summary>The player without a window: scripted input per physics step gives the same world every run.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public async Task ScriptedRunsEndInTheSameWorldAndTheInputMatters()
    {
        using var first = new PlayerRun();
        using var second = new PlayerRun();
        using var other = new PlayerRun();
        Task<PlayerRun.Result> a = Walks.HashAtStep600(first, Walks.Zigzag);
        Task<PlayerRun.Result> b = Walks.HashAtStep600(second, Walks.Zigzag);
        Task<PlayerRun.Result> c = Walks.HashAtStep600(other, Walks.Other);
        PlayerRun.Result ra = await a, rb = await b, rc = await c;

        string hash = Walks.HashedAtStep600(ra, rb, rc);
        Assert.Equal(hash, Walks.Hash(rb));
        Assert.NotEqual(hash, Walks.Hash(rc));

        // A second boot of the same folder finds nothing newer: no download, the same image, the same world.
        string dll = Directory.GetFiles(Path.Combine(first.Data, "Hybrid"), "GameLogic.dll.bytes", SearchOption.AllDirectories).Single();
        DateTime written = File.GetLastWriteTimeUtc(dll);
        PlayerRun.Result again = await Walks.HashAtStep600(first, Walks.Zigzag);
        Assert.True(again.ExitCode == 0, again.Describe());
        Assert.Contains("published as version 1", again.Output);
        Assert.Equal(written, File.GetLastWriteTimeUtc(dll));
        Assert.Equal(hash, Walks.Hash(again));
    }

    [Fact]
    public async Task RetryButtonOfTheErrorPanelFetchesTheAddressFileAgain()
    {
        using var run = new PlayerRun();
        string settings = run.File("launcher.json");
        File.WriteAllText(settings, Deployment.SettingsWithHostsDown());
        // The retry button's centre in the launch layout, clicked 2.5 s in: the refused fetch has shown the panel long before.
        PlayerRun.Result result = await run.RunAsync(null, "--settings", settings, "--headless", "--fps", "20", "--frames", "70", "--click", "50:640,430");
        // The boot never handed over: the run fails, and says why in one line.
        Assert.True(result.ExitCode == 5, result.Describe());
        Assert.Equal("kelto: the boot did not hand over: it stopped on the error panel \"当前网络信号异常，请检查网络状态\" after 70 frames", result.Errors.TrimEnd().Split('\n')[^1]);
        string log = File.ReadAllText(run.LogFile);
        Assert.Equal(2, Count(log, "Hybrid url:"));
        Assert.Equal(2, Count(log, "webRequest.result|"));
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
