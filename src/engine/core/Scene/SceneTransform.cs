using System.Numerics;

namespace Kelto.Engine;

/// <summary>
/// Position and rotation of a scene object, with its place in the object hierarchy.
/// The local values are stored; <see cref="Position"/> and <see cref="Rotation"/> are in world space
/// and equal the local values for a root object.
/// </summary>
public sealed class SceneTransform
{
    private const float DegToRad = MathF.PI / 180f;

    private readonly List<SceneTransform> _children = new();
    private SceneTransform? _parent;

    internal SceneTransform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.Position + Vector3.Transform(LocalPosition, _parent.Rotation);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value - _parent.Position, Quaternion.Inverse(_parent.Rotation));
    }

    public Quaternion Rotation
    {
        get => _parent == null ? LocalRotation : _parent.Rotation * LocalRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public SceneTransform? Parent => _parent;

    public SceneTransform Root
    {
        get
        {
            SceneTransform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public IReadOnlyList<SceneTransform> Children => _children;

    internal List<SceneTransform> ChildList => _children;

    public SceneTransform GetChild(int index) => _children[index];

    /// <summary>
    /// A rotation from Euler angles in degrees, applied about z, then x, then y (the vertical axis last),
    /// so (0, a, 0) is a turn of a degrees about the vertical axis.
    /// </summary>
    public static Quaternion FromEulerDegrees(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    public static Quaternion FromEulerDegrees(Vector3 degrees) => FromEulerDegrees(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The child with this name, or a descendant for a path of names separated by "/"; null when absent.
    /// The first match in child order wins.
    /// </summary>
    public SceneTransform? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        SceneTransform? current = this;
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0) continue;
            current = current.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    private SceneTransform? FindChild(string name)
    {
        foreach (SceneTransform child in _children)
        {
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal)) return child;
        }
        return null;
    }

    /// <summary>
    /// Moves the object below another parent (null: to the root of its scene). With <paramref name="keepWorld"/>
    /// the world pose stays; else the local values stay.
    /// </summary>
    public void SetParent(SceneTransform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (SceneTransform? p = parent; p != null; p = p._parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become a child of itself or of its own descendant.");
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        bool wasActive = SceneObject.ActiveInHierarchy;
        GameScene? previousScene = SceneObject.Scene;

        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.DetachFromScene();

        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else if (previousScene != null) SceneDirector.AddRoot(SceneObject, previousScene);

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Lifecycle.ActivityMayHaveChanged(SceneObject, wasActive);
    }

    // Attaches a child built detached from any scene (loading, instantiation) without lifecycle calls.
    internal void AdoptDetached(SceneTransform child)
    {
        child._parent = this;
        _children.Add(child);
    }

    internal void RemoveChildInternal(SceneTransform child) => _children.Remove(child);

    internal void ClearParentInternal() => _parent = null;
}
