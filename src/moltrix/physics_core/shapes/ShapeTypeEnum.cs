namespace Kelto.Moltrix.Core.Shape;

/// <summary>Kind of a shape; the contact factory table is keyed by pairs of these.</summary>
public enum ShapeTypeEnum
{
    Unknow = 0,
    Polygon = 1,
    Circle = 2,
}
