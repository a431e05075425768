/*
 * Counts real seconds from the instance's creation.
 */
using System.Diagnostics;

namespace Kelto.Engine;

/// <summary>Monotonic wall-clock time.</summary>
public sealed class StopwatchClock : IFrameClock
{
    /// <summary>
    /// Set per instance, so two clocks' readings don't compare.
    /// </summary>
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_origin).TotalSeconds;
}
