namespace Kelto.Engine.Rendering;

/// <summary>A filled rectangle centred on the object, its width along the object's local X axis.</summary>
public sealed class RectShape : Shape2D
{
    /// <summary>Extent along the local X axis, world units.</summary>
    public float Width = 1f;

    /// <summary>Extent along the local Z axis, world units.</summary>
    public float Height = 1f;
}
