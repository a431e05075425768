using System.Diagnostics;

namespace Kelto.TestSupport;

/// <summary>
/// An Xvfb server started for one test. It picks a free display number itself and reports it
/// (-displayfd), so parallel runs never race for the same number.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Starts Xvfb, or returns null when it is not installed.</summary>
    public static VirtualScreen? TryStart()
    {
        string? xvfb = Executables.OnPath("Xvfb");
        if (xvfb is null) return null;
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        Task<string> errors = server.StandardError.ReadToEndAsync();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            ChildProcess.Stop(server);
            throw new InvalidOperationException("Xvfb did not report a display: " + (errors.IsCompleted ? errors.Result : ""));
        }
        return new VirtualScreen(server, ":" + line.Result.Trim());
    }

    public void Dispose() => ChildProcess.Stop(_server);
}
