namespace Kelto.Engine;

/// <summary>
/// Frame timing as the callbacks see it. Inside a fixed tick <see cref="DeltaTime"/> is the fixed delta;
/// elsewhere it is the duration of the current frame (clamped by the loop's maximum).
/// </summary>
public static class FrameTime
{
    private static float s_frameDelta;

    public static float DeltaTime => InFixedTick ? FixedDeltaTime : s_frameDelta;

    public static float FixedDeltaTime { get; internal set; } = 1f / 60f;

    /// <summary>Seconds of game time since the loop began (sum of the frame deltas).</summary>
    public static double Time { get; private set; }

    /// <summary>Rendered frames begun since the loop began.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Fixed ticks run since the loop began.</summary>
    public static long FixedTickCount { get; private set; }

    public static bool InFixedTick { get; internal set; }

    internal static void BeginFrame(double delta)
    {
        s_frameDelta = (float)delta;
        Time += delta;
        FrameCount++;
    }

    internal static void CountFixedTick() => FixedTickCount++;

    internal static void Reset()
    {
        s_frameDelta = 0f;
        Time = 0;
        FrameCount = 0;
        FixedTickCount = 0;
        InFixedTick = false;
    }
}
