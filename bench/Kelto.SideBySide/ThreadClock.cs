using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kelto.SideBySide;

/// <summary>
/// CPU time of the calling thread where the platform offers it (Linux), else wall time: on a machine shared with
/// other work, time spent descheduled would otherwise land on whichever build happened to be running.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    public static readonly bool IsCpuTime = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>Nanoseconds on the thread's CPU clock (or the wall clock); only differences mean anything.</summary>
    public static long Nanoseconds()
    {
        if (IsCpuTime && TryRead(out long ns)) return ns;
        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }

    private static bool TryRead(out long ns)
    {
        ns = 0;
        try
        {
            if (clock_gettime(ThreadCpuTime, out TimeSpec ts) != 0) return false;
            ns = ts.Seconds * 1_000_000_000L + ts.Nanoseconds;
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clockId, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
