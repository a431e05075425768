namespace Kelto.Engine;

/// <summary>How long <see cref="EngineLoop.Run"/> takes each frame to be.</summary>
public enum TimeStepPolicy
{
    /// <summary>The time the clock measured since the last frame (the first frame is empty); ticks follow the wall clock.</summary>
    RealTime = 0,

    /// <summary>Exactly one fixed delta: one fixed tick per frame, however fast or slow the machine is.</summary>
    OneTickPerFrame = 1,
}
