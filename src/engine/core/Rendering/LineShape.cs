namespace Kelto.Engine.Rendering;

/// <summary>A line segment between two points given in the object's local X-Z coordinates.</summary>
public sealed class LineShape : Shape2D
{
    public float FromX;

    public float FromZ;

    public float ToX = 1f;

    public float ToZ;

    /// <summary>Line width in window pixels (not scaled with the zoom, so thin lines stay visible).</summary>
    public float Thickness = 2f;
}
