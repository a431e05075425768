namespace Kelto.Player.Tests.Support;

/// <summary>Input scripts for replay runs: keys held per physics step.</summary>
internal static class Walks
{
    /// <summary>Turns every few dozen steps, so a key applied one step early or late moves the ball elsewhere.</summary>
    public const string Zigzag = """
        # hold keys per physics step
        60 Right
        45 Up+Right
        80 Up
        30 none
        90 Left+Down
        70 A
        60 W+D
        165 S
        """;

    public const string Other = """
        120 Left
        480 Down+Right
        """;

    /// <summary>Runs the script to the world hash at step 600; <paramref name="display"/> null runs headless.</summary>
    public static Task<PlayerRun.Result> HashAtStep600(PlayerRun run, string script, string? display = null, int fps = 0)
    {
        string path = run.File("walk.txt");
        File.WriteAllText(path, script);
        var args = new List<string> { "--fps", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "100000",
            "--input-script", path, "--mouse", "900,200", "--hash-at-step", "600" };
        if (display == null) args.Insert(0, "--headless");
        return run.RunAsync(display, args.ToArray());
    }

    /// <summary>The world hash a run printed, or null.</summary>
    public static string? Hash(PlayerRun.Result run) => run.Field("kelto: world-hash", "hash");

    /// <summary>Checks that every run ended well with the world hashed at step 600; the first run's hash.</summary>
    public static string HashedAtStep600(params PlayerRun.Result[] runs)
    {
        foreach (PlayerRun.Result r in runs)
        {
            Assert.True(r.ExitCode == 0, r.Describe());
            Assert.True(r.Field("kelto: world-hash", "step") == "600", r.Describe());
        }
        string? hash = Hash(runs[0]);
        Assert.NotNull(hash);
        return hash;
    }
}
