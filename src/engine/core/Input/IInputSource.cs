namespace Kelto.Engine;

/// <summary>
/// Where the keys and the mouse of <see cref="Input"/> come from: a device, a recorded script, or a script over a
/// device. The loop asks once at the start of each frame and again before each fixed tick, so a source keyed by
/// simulation step sets the same keys for the same step however the steps fall into frames.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills the input state for the frame that begins: mouse position, buttons and the keys a device holds.</summary>
    void BeginFrame();

    /// <summary>Sets the input state for the fixed tick about to run; a device source has nothing to add here.</summary>
    void BeginFixedTick();
}
