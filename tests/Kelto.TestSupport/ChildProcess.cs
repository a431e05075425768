using System.Diagnostics;

namespace Kelto.TestSupport;

/// <summary>Programs a test starts: run to their end with the output captured, or stopped at the test's end.</summary>
public static class ChildProcess
{
    /// <summary>
    /// Starts the program with both outputs captured and waits for its end. A program still running after
    /// <paramref name="limit"/> is killed with its children; its run then says so, with what it wrote by then.
    /// </summary>
    public static async Task<(ClientRun Run, bool TimedOut)> RunAsync(ProcessStartInfo start, TimeSpan limit)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using Process process = Process.Start(start) ?? throw new InvalidOperationException(Path.GetFileName(start.FileName) + " did not start.");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return (new ClientRun(-1, await output, await error), true);
        }
        return (new ClientRun(process.ExitCode, await output, await error), false);
    }

    /// <summary>Ends a server the test started, with its children, and waits a while for it to go.</summary>
    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
