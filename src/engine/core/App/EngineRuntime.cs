namespace Kelto.Engine;

/// <summary>Whole-engine state control for tools and tests.</summary>
public static class EngineRuntime
{
    /// <summary>
    /// A fresh engine: every scene unloaded (with their callbacks), routines, pending work, loaded assets, frame
    /// counters and input dropped, quitting cleared, play mode on, the calling thread made the main thread.
    /// </summary>
    public static void Reset()
    {
        SceneDirector.Reset();
        Lifecycle.Reset();
        RoutineScheduler.Reset();
        MainThread.Reset();
        MainThread.Bind();
        FrameTime.Reset();
        AssetRegistry.Reset();
        Input.Reset();
        Application.ResetState();
    }

    /// <summary>Runs the pending destroy callbacks and removals now (the loop does this at the end of every frame).</summary>
    public static void FlushDestroys() => Lifecycle.FlushDestroys();
}
