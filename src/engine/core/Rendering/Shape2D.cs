namespace Kelto.Engine.Rendering;

/// <summary>
/// Base of the world shapes: drawn flat on the X-Z plane at the object's transform position, turned by
/// the transform's rotation about the vertical axis.
/// </summary>
public abstract class Shape2D : Behaviour
{
    public Color Color = Color.White;
}
