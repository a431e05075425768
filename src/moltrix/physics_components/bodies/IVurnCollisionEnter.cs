namespace Moltrix;

/// <summary>The game logic's collision listener, called with the other body's component when a contact begins touching.</summary>
public interface IVurnCollisionEnter
{
    void OnVurnCollisionEnter(VurnRigidbody _collision);
}
