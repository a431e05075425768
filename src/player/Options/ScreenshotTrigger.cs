namespace Kelto.Player.Options;

/// <summary>
/// When a screenshot is taken: after the given frame ("N"), or the given number of frames after the hand-over
/// to the game ("handover+N"); "N" counts from the first frame, 1-based.
/// </summary>
public readonly record struct ScreenshotTrigger(bool AfterHandOver, long Frames, string Path)
{
    public const string HandOverPrefix = "handover+";

    /// <summary>True once the trigger's frame has been drawn; <paramref name="handOverFrame"/> is 0 before the hand-over.</summary>
    public bool IsDue(long frame, long handOverFrame) =>
        AfterHandOver ? handOverFrame > 0 && frame >= handOverFrame + Frames : frame >= Frames;
}
