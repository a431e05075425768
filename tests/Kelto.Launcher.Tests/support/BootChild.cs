using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Stopwatch = System.Diagnostics.Stopwatch;
using Kelto.Boot;
using Kelto.Engine;
using Kelto.Engine.Rendering;
using Kelto.HotUpdate;
using Kelto.TestSupport;

namespace Kelto.Launcher.Tests.Support;

/// <summary>
/// The test assembly doubles as a small program that runs one boot, so a test can cut a boot with a real kill:
/// "dotnet Kelto.Launcher.Tests.dll --boot-child SETTINGS PERSISTENT PACKAGED" boots on a launch screen built in
/// PACKAGED's parent folder and prints how the boot ended; the crash variable stops it at a named step.
/// </summary>
public static class BootChild
{
    private const string Verb = "--boot-child";

    /// <summary>Exit code of a process that killed itself (128 + SIGKILL).</summary>
    public const int KilledExitCode = 137;

    public static int Main(string[] args)
    {
        if (args.Length != 4 || args[0] != Verb) return 2;
        LauncherSettings settings = LauncherSettings.Load(args[1]);
        EngineRuntime.Reset();
        Application.Configure(new ApplicationSettings
        {
            PersistentDataPath = args[2],
            PackagedAssetsPath = args[3],
            Version = settings.ApplicationVersion,
            CertificatePinSha256 = settings.PinnedCertificateSha256,
        });
        LauncherSettings.Install(settings);
        Debug.Console = null;
        MainThread.Bind();
        using var loop = new EngineLoop(new HeadlessRenderer());
        HybridHotFix c = LaunchScene.Create(Path.GetDirectoryName(Path.GetFullPath(args[3]))!);
        c.InitCallbackFunc("");
        var watch = Stopwatch.StartNew();
        while (!LaunchScene.Ended(c) && watch.Elapsed.TotalSeconds < 60)
        {
            loop.RunFrame(1.0 / 60.0);
            if (MainThread.PendingCount == 0) Thread.Sleep(1);
        }
        bool handedOver = LaunchScene.HandedOver(c);
        Console.WriteLine(handedOver ? "handed over from " + c.Loader!.LoadedFrom : "stopped");
        return handedOver ? 0 : 1;
    }

    /// <summary>Runs the child to its end; with <paramref name="crashAt"/>, it kills itself at that step.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(string settingsFile, string persistent, string packaged, string? crashAt)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet);
        foreach (string a in new[] { typeof(BootChild).Assembly.Location, Verb, settingsFile, persistent, packaged }) psi.ArgumentList.Add(a);
        if (crashAt != null) psi.Environment[CrashPoint.Variable] = crashAt;
        else psi.Environment.Remove(CrashPoint.Variable);
        (ClientRun run, bool timedOut) = await ChildProcess.RunAsync(psi, TimeSpan.FromMinutes(2));
        if (timedOut) throw new TimeoutException("The boot child did not end: " + run.Output + run.Error);
        return (run.ExitCode, run.Output + run.Error);
    }
}
