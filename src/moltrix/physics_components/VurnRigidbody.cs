using Kelto.Engine;

namespace Moltrix;

/// <summary>
/// The body component a <c>RigidBody</c> carries as user data; the physics core reads only its
/// scene object's name. Completed by the component layer.
/// </summary>
public class VurnRigidbody : Behaviour
{
}
