using System.Diagnostics;
using System.Reflection;
using Kelto.TestSupport;

namespace Kelto.Player.Tests.Support;

/// <summary>
/// The player as a child process, started from its own build output with a persistent-data folder of the
/// test's own, so runs never share state and never touch the user's folder.
/// </summary>
internal sealed class PlayerRun : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public PlayerRun()
    {
        Root = Path.Combine(Path.GetTempPath(), "kelto-player-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Data);
    }

    /// <summary>Scratch folder of the test (screenshots, scripts, settings); deleted at the end.</summary>
    public string Root { get; }

    /// <summary>The persistent-data folder given to the player.</summary>
    public string Data { get; }

    public string LogFile => Path.Combine(Data, "Log", "LogFile.txt");

    public string File(string name) => Path.Combine(Root, name);

    public static string PlayerDll
    {
        get
        {
            string dir = typeof(PlayerRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PlayerDirectory").Value!;
            return Path.Combine(dir, "Kelto.Player.dll");
        }
    }

    /// <summary>Runs the player to its end; <paramref name="display"/> null runs it without one.</summary>
    public async Task<Result> RunAsync(string? display, params string[] args)
    {
        Assert.True(System.IO.File.Exists(PlayerDll), $"The player is not built: {PlayerDll}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet);
        psi.ArgumentList.Add(PlayerDll);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(Data);
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("KELTO_PERSISTENT_DATA");
        (ClientRun run, bool timedOut) = await ChildProcess.RunAsync(psi, Limit);
        if (timedOut) Assert.Fail($"The player did not finish within {Limit.TotalMinutes} minutes:\n{run.Output}\n{run.Error}");
        return new Result(run.ExitCode, run.Output, run.Error);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    internal sealed record Result(int ExitCode, string Output, string Errors)
    {
        public string Describe() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";

        /// <summary>The value after "key=" on the first stdout line that starts with the prefix.</summary>
        public string? Field(string linePrefix, string key)
        {
            foreach (string line in Output.Split('\n'))
            {
                if (!line.StartsWith(linePrefix, StringComparison.Ordinal)) continue;
                foreach (string part in line.Trim().Split(' '))
                {
                    if (part.StartsWith(key + "=", StringComparison.Ordinal)) return part[(key.Length + 1)..];
                }
            }
            return null;
        }
    }
}
