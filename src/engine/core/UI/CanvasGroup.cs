namespace Kelto.Engine.UI;

/// <summary>Fades its object's controls and everything below it; nested groups multiply.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Opacity; taken clamped to 0..1 (NaN as 0).</summary>
    public float Alpha = 1f;
}
