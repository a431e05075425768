namespace Moltrix;

/// <summary>The game logic's collision listener, called with the other body's component when a contact begins touching (null for a body no component made).</summary>
public interface IVurnCollisionEnter
{
    void OnVurnCollisionEnter(VurnRigidbody? _collision);
}
