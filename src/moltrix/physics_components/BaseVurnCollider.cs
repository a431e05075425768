using Kelto.Engine;

namespace Moltrix;

/// <summary>
/// The collider component a <c>VurnMaterial</c> carries as user data; the physics core reads only its
/// scene object's name. Completed by the component layer.
/// </summary>
public abstract class BaseVurnCollider : Behaviour
{
}
