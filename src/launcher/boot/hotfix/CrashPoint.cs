using System.Diagnostics;

namespace Kelto.HotUpdate;

/// <summary>
/// Named steps of an install and of the slot bookkeeping. When the environment variable <see cref="Variable"/>
/// names a step, the process kills itself there (SIGKILL: no finally block, no flush), so a test can show that
/// the next start finds a complete release whichever step an install was cut at.
/// </summary>
internal static class CrashPoint
{
    public const string Variable = "KELTO_CRASH_AT";

    private static readonly string? s_step = Environment.GetEnvironmentVariable(Variable);

    public static void Reach(string step)
    {
        if (s_step != null && string.Equals(s_step, step, StringComparison.Ordinal)) Process.GetCurrentProcess().Kill();
    }
}
