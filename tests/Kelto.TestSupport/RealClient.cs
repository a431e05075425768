using System.Diagnostics;
using System.Text;

namespace Kelto.TestSupport;

/// <summary>Third-party clients of the peers' protocols, none of them written here.</summary>
public enum RealClient
{
    /// <summary>The AWS command-line interface.</summary>
    AwsCli,

    /// <summary>A Python with boto3.</summary>
    Boto3,

    /// <summary>Node.js with the npm package netstorageapi (its folder in KELTO_NETSTORAGEAPI).</summary>
    NetStorageApi,
}

/// <summary>Finds the real clients on this machine and runs them with a clean, explicit environment.</summary>
public static class RealClients
{
    private static readonly Lazy<string?> s_aws = new(() => FindOnPath("aws"));
    private static readonly Lazy<string?> s_python = new(FindPythonWithBoto3);
    private static readonly Lazy<string?> s_node = new(() => FindOnPath("node"));

    public static string? Aws => s_aws.Value;

    public static string? PythonWithBoto3 => s_python.Value;

    public static string? Node => s_node.Value;

    /// <summary>Folder of the netstorageapi package, as .ci/run installs it.</summary>
    public static string? NetStorageApiFolder
    {
        get
        {
            string? folder = Environment.GetEnvironmentVariable("KELTO_NETSTORAGEAPI");
            return folder != null && File.Exists(Path.Combine(folder, "lib", "api-auth.js")) ? folder : null;
        }
    }

    /// <summary>Why a client cannot be used here, or null when it can.</summary>
    public static string? Missing(RealClient client) => client switch
    {
        RealClient.AwsCli when Aws == null => "the AWS CLI (aws) is not installed on this machine; the peers were not tried with it.",
        RealClient.Boto3 when PythonWithBoto3 == null => "no python3 with boto3 on this machine; the peers were not tried with it.",
        RealClient.NetStorageApi when Node == null => "node is not installed on this machine; the signed storage peer was not tried with netstorageapi.",
        RealClient.NetStorageApi when NetStorageApiFolder == null =>
            "netstorageapi is not installed (.ci/run installs it from the npm registry and names its folder in KELTO_NETSTORAGEAPI); the signed storage peer was not tried with it.",
        _ => null,
    };

    /// <summary>A script shipped beside the tests (their project's scripts/).</summary>
    public static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts", name);

    /// <summary>
    /// Runs a client to its end. Only the variables given (and PATH, HOME and the locale) reach it, so nothing of the
    /// machine's own cloud configuration takes part; secrets travel in variables, never on the command line.
    /// </summary>
    public static async Task<ClientRun> RunAsync(string executable, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(executable)
        {
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        start.Environment.Clear();
        foreach (string name in new[] { "PATH", "HOME", "PYENV_ROOT", "PYENV_VERSION" })
        {
            string? value = Environment.GetEnvironmentVariable(name);
            if (value != null) start.Environment[name] = value;
        }
        start.Environment["LANG"] = "C.UTF-8";
        start.Environment["PYTHONIOENCODING"] = "utf-8";
        start.Environment["AWS_CONFIG_FILE"] = "/dev/null";
        start.Environment["AWS_SHARED_CREDENTIALS_FILE"] = "/dev/null";
        start.Environment["AWS_EC2_METADATA_DISABLED"] = "true";
        foreach ((string name, string value) in environment) start.Environment[name] = value;

        // A bound for a hung client, far above what any run here takes.
        (ClientRun run, bool timedOut) = await ChildProcess.RunAsync(start, TimeSpan.FromMinutes(4));
        if (timedOut) throw new TimeoutException($"{Path.GetFileName(executable)} {string.Join(' ', arguments)} did not end.");
        return run;
    }

    private static string? FindOnPath(string name) => Executables.FirstIn(SearchFolders(), name);

    /// <summary>PATH, then the pyenv shims, where the machine's Python tools live when PATH lacks them.</summary>
    private static IEnumerable<string> SearchFolders()
    {
        foreach (string dir in Executables.PathFolders()) yield return dir;
        string home = Environment.GetEnvironmentVariable("HOME") ?? "/root";
        yield return Path.Combine(home, ".pyenv", "shims");
    }

    private static string? FindPythonWithBoto3()
    {
        foreach (string dir in SearchFolders())
        {
            string candidate = Path.Combine(dir, "python3");
            if (!File.Exists(candidate)) continue;
            try
            {
                ClientRun probe = RunAsync(candidate, ["-c", "import boto3"], new Dictionary<string, string>()).GetAwaiter().GetResult();
                if (probe.ExitCode == 0) return candidate;
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }
        }
        return null;
    }
}

/// <summary>Exit code and output of one client run.</summary>
public sealed record ClientRun(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
}

/// <summary>A fact that needs a real client; skipped, with the reason shown, where the machine lacks it.</summary>
public sealed class RealClientFactAttribute : FactAttribute
{
    public RealClientFactAttribute(RealClient client)
    {
        string? missing = RealClients.Missing(client);
        if (missing != null) Skip = missing;
    }
}

/// <summary>A theory that needs a real client; skipped, with the reason shown, where the machine lacks it.</summary>
public sealed class RealClientTheoryAttribute : TheoryAttribute
{
    public RealClientTheoryAttribute(RealClient client)
    {
        string? missing = RealClients.Missing(client);
        if (missing != null) Skip = missing;
    }
}
