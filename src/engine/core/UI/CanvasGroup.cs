namespace Kelto.Engine.UI;

/// <summary>Fades its object's controls and everything below it; nested groups multiply.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity within 0..1 (NaN reads as 0).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = value >= 1f ? 1f : value > 0f ? value : 0f;
    }
}
