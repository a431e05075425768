namespace Kelto.Engine.Rendering;

/// <summary>A filled disc centred on the object.</summary>
public sealed class CircleShape : Shape2D
{
    /// <summary>Radius in world units.</summary>
    public float Radius = 0.5f;
}
