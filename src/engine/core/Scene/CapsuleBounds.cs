using System.Numerics;

namespace Kelto.Engine;

/// <summary>A 3D capsule volume as data: centre in the object's space, radius and total height along the vertical axis.</summary>
public class CapsuleBounds : Component
{
    public Vector3 Center;

    public float Radius = 0.5f;

    public float Height = 2f;
}
