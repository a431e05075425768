using System.Numerics;

namespace Kelto.Engine;

/// <summary>Position and rotation of a scene object, with its place in the object hierarchy.</summary>
public sealed class SceneTransform
{
    internal SceneTransform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;
}
