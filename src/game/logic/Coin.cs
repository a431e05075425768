using Kelto.Engine;
using Kelto.Engine.Rendering;
using Kelto.FixedNumber;
using Moltrix;

namespace Kelto.Game;

/// <summary>A coin: a static trigger circle on the coin layer. Collected once; its body goes at once so a second tick of the same frame cannot collect it again.</summary>
public sealed class Coin : Behaviour
{
    /// <summary>Points the coin is worth.</summary>
    public int m_value = 1;

    public bool IsCollected { get; private set; }

    /// <summary>Takes the coin out of the world; false when it was taken already.</summary>
    public bool Collect()
    {
        if (IsCollected) return false;
        IsCollected = true;
        GetComponent<VurnRigidbody>()?.DestoryBody();
        Destroy(SceneObject);
        return true;
    }

    /// <summary>Grows the drawn disc from nothing to its full radius over the given physics time.</summary>
    public void GrowIn(FixDecimal duration)
    {
        CircleShape? disc = GetComponent<CircleShape>();
        VurnCircleCollider? collider = GetComponent<VurnCircleCollider>();
        if (disc == null || collider == null) return;
        FixDecimal full = collider.Radius;
        disc.Radius = 0f;
        VurnObservable.TimeTween(FixDecimal.Zero, full, duration)
            .Subscribe(r => disc.Radius = (float)r)
            .AddTo(this);
    }
}
