using System.Diagnostics;
using System.Text;

namespace Moltrix.CrossArch.Tests;

/// <summary>
/// Publishes the scene runner self-contained for one runtime and configuration into a private
/// artifacts folder (so it never races the solution's own bin/obj), and runs the result.
/// </summary>
internal static class ScenePublisher
{
    public const string QemuLdPrefix = "/usr/aarch64-linux-gnu";

    private static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    public static string RepositoryRoot { get; } = FindRepositoryRoot();

    public static string RunnerProject => Path.Combine(RepositoryRoot, "tests", "Moltrix.SceneRunner", "Moltrix.SceneRunner.csproj");

    /// <summary>Builds and outputs of one test run; a run of its own keeps parallel test runs apart.</summary>
    public static string RunFolder { get; } =
        Path.Combine(RepositoryRoot, "artifacts", "crossarch", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Returns the path of the published executable.</summary>
    public static async Task<string> PublishAsync(string runtime, string configuration)
    {
        string root = Path.Combine(RunFolder, $"{runtime}-{configuration}");
        string output = Path.Combine(root, "publish");
        ProcessResult result = await RunAsync("dotnet",
            ["publish", RunnerProject, "-c", configuration, "-r", runtime, "--self-contained",
             "-p:InvariantGlobalization=true", "--artifacts-path", Path.Combine(root, "build"), "-o", output,
             "-nologo", "-v", "q"],
            workingDirectory: RepositoryRoot, environment: null, PublishLimit);
        if (result.ExitCode != 0)
            throw new InvalidOperationException($"publish for {runtime} {configuration} failed ({result.ExitCode}):\n{result.Output}\n{result.Error}");
        string exe = Path.Combine(output, "Moltrix.SceneRunner");
        if (!File.Exists(exe))
            throw new InvalidOperationException($"publish for {runtime} {configuration} produced no {exe}");
        return exe;
    }

    public static Task<ProcessResult> RunNativeAsync(string exe, bool fullyOptimised = false) =>
        RunAsync(exe, [], Path.GetDirectoryName(exe)!, RuntimeEnvironment(fullyOptimised), RunLimit);

    public static Task<ProcessResult> RunUnderQemuAsync(string qemu, string exe, bool fullyOptimised = false)
    {
        var environment = RuntimeEnvironment(fullyOptimised);
        environment["QEMU_LD_PREFIX"] = QemuLdPrefix;
        return RunAsync(qemu, [exe], Path.GetDirectoryName(exe)!, environment, RunLimit);
    }

    /// <summary>
    /// Tiered compilation mixes quick and optimised code within one run; with it off every method is
    /// compiled fully optimised from its first call, the code the JIT's optimiser alone produces.
    /// </summary>
    private static Dictionary<string, string> RuntimeEnvironment(bool fullyOptimised) =>
        fullyOptimised ? new() { ["DOTNET_TieredCompilation"] = "0" } : new();

    /// <summary>The first qemu-aarch64 on PATH, or null.</summary>
    public static string? FindQemu()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, "qemu-aarch64");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kelto.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Kelto.slnx not found above " + AppContext.BaseDirectory);
    }

    private static async Task<ProcessResult> RunAsync(string file, IReadOnlyList<string> args, string workingDirectory,
        IReadOnlyDictionary<string, string>? environment, TimeSpan limit)
    {
        var info = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        // The test host inherits the outer dotnet test's build variables; a nested build must not see them.
        foreach (string key in info.Environment.Keys.ToArray())
        {
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                || key.Equals("DOTNET_HOST_PATH", StringComparison.OrdinalIgnoreCase))
                info.Environment.Remove(key);
        }
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["DOTNET_NOLOGO"] = "1";
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;

        using var process = new Process { StartInfo = info };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {limit}");
        }
        process.WaitForExit(); // drains the asynchronous readers
        return new ProcessResult(process.ExitCode, stdout.ToString(), stderr.ToString());
    }
}

internal readonly record struct ProcessResult(int ExitCode, string Output, string Error);
