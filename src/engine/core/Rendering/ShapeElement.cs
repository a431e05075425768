namespace Kelto.Engine.Rendering;

/// <summary>
/// One world shape to draw this frame: the object's position on the X-Z plane and its heading, the
/// angle in radians from +X towards +Z of the transform's rotated X axis.
/// </summary>
public readonly record struct ShapeElement(Shape2D Shape, float X, float Z, float Angle);
