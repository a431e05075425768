using System.Reflection;

namespace Kelto.Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a transform and an ordered list of components.
/// A new object goes to the active scene; objects loaded from asset data as templates belong to no scene
/// and receive no callbacks.
/// </summary>
public class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private GameScene? _scene;

    /// <summary>A new, active, empty object at the root of the active scene.</summary>
    public SceneObject(string name) : this(name, detached: false)
    {
    }

    /// <summary>
    /// A new object at the root of the active scene with these components; their creation callbacks run
    /// once all of them are attached.
    /// </summary>
    public SceneObject(string name, params Type[] componentTypes) : this(name, detached: true)
    {
        foreach (Type t in componentTypes) AttachNew(t);
        SceneDirector.AddRoot(this, SceneDirector.ActiveScene);
        Lifecycle.Activate(this);
    }

    internal SceneObject(string name, bool detached)
    {
        Name = name;
        Transform = new SceneTransform(this);
        if (!detached) SceneDirector.AddRoot(this, SceneDirector.ActiveScene);
    }

    public string Name { get; set; }

    public SceneTransform Transform { get; }

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself, every ancestor active, and part of a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (SceneObject? o = this; o != null; o = o.Transform.Parent?.SceneObject)
            {
                if (!o.ActiveSelf) return false;
                if (o.Transform.Parent == null) return o._scene is { IsLoaded: true };
            }
            return false;
        }
    }

    /// <summary>The scene of the object's root; null for a template (stored asset) or a destroyed object.</summary>
    public GameScene? Scene => Transform.Root.SceneObject._scene;

    internal List<Component> ComponentList => _components;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (ActiveSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        ActiveSelf = value;
        Lifecycle.ActivityMayHaveChanged(this, wasActive);
    }

    // Used while building detached trees from data or copies, before any callback may run.
    internal void SetActiveSilently(bool value) => ActiveSelf = value;

    internal void SetSceneInternal(GameScene? scene) => _scene = scene;

    internal void DetachFromScene()
    {
        if (_scene == null) return;
        _scene.RootList.Remove(this);
        _scene = null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Attaches a new component; on an object active in a scene its creation and enable callbacks run at once.
    /// A second component of a <see cref="SingleComponentAttribute"/> type is refused (logged) and the existing one returned.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        Component? existing = FindSingleConflict(type);
        if (existing != null)
        {
            Debug.LogError($"'{Name}' already has a {existing.GetType().Name}; only one is allowed per object.", this);
            return existing;
        }
        Component c = AttachNew(type);
        if (ActiveInHierarchy) Lifecycle.AwakenComponent(c);
        return c;
    }

    internal Component AttachNew(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    private Component? FindSingleConflict(Type type)
    {
        foreach (Component c in _components)
        {
            if (c.IsDestroyed) continue;
            Type ct = c.GetType();
            if ((ct.IsAssignableFrom(type) && TypeTraits.IsSingle(ct)) || (type.IsAssignableFrom(ct) && TypeTraits.IsSingle(type)))
                return c;
        }
        return null;
    }

    /// <summary>The first component assignable to T, in attachment order, disabled ones included.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>Every component assignable to T, in attachment order, disabled ones included.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Calls the method of that name on every behaviour of this object that has one (public or not),
    /// with the argument when the method takes one parameter, else without. Returns whether any receiver was found;
    /// an exception in a receiver is logged and the others still run.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsDestroyed) return false;
        bool received = false;
        foreach (Component c in _components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            MethodInfo? m = TypeTraits.FindMessageReceiver(b.GetType(), methodName, argument);
            if (m == null) continue;
            received = true;
            try
            {
                m.Invoke(b, m.GetParameters().Length == 1 ? new[] { argument } : null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Debug.LogException(e.InnerException, b);
            }
        }
        if (!received) Debug.LogError($"SendMessage {methodName} has no receiver on '{Name}'.", this);
        return received;
    }

    /// <summary>The first component of type T on an object active in a loaded scene (scene load order, depth first).</summary>
    public static T? FindFirstActive<T>() where T : class
    {
        foreach (GameScene scene in SceneDirector.LoadedScenes)
        {
            foreach (SceneObject root in scene.RootList)
            {
                T? found = FindActiveIn<T>(root);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static T? FindActiveIn<T>(SceneObject o) where T : class
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        T? c = o.GetComponent<T>();
        if (c != null) return c;
        foreach (SceneTransform child in o.Transform.Children)
        {
            T? found = FindActiveIn<T>(child.SceneObject);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every component of type T: first those in loaded scenes (active or not, load order, depth first), then those
    /// on loaded templates, whose <see cref="Scene"/> is null.
    /// </summary>
    public static List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (GameScene scene in SceneDirector.LoadedScenes)
        {
            foreach (SceneObject root in scene.RootList) CollectAll(root, result);
        }
        foreach (SceneObject template in AssetRegistry.Templates) CollectAll(template, result);
        return result;
    }

    private static void CollectAll<T>(SceneObject o, List<T> into) where T : class
    {
        if (o.IsDestroyed) return;
        foreach (Component c in o._components)
        {
            if (c is T t && !c.IsDestroyed) into.Add(t);
        }
        foreach (SceneTransform child in o.Transform.Children) CollectAll(child.SceneObject, into);
    }

    /// <summary>A new object named <paramref name="name"/> in the active scene, carrying one new T.</summary>
    public static T CreateWith<T>(string name) where T : Component, new()
    {
        var o = new SceneObject(name, typeof(T));
        return o.GetComponent<T>()!;
    }

    /// <summary>
    /// A deep copy of the object and its children (names, active flags, local poses, components with their stored
    /// field values; references inside the copied tree point to the copies) placed in the active scene or below
    /// <paramref name="parent"/>. The copies' callbacks run once the whole tree exists.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneTransform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy the destroyed object '{original.Name}'.");
        SceneObject copy = ObjectCloner.CloneTree(original);
        Place(copy, parent);
        return copy;
    }

    /// <summary>Copies the component's object tree and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, SceneTransform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        SceneObject copy = ObjectCloner.CloneTree(original.SceneObject, out Dictionary<object, object> map);
        Place(copy, parent);
        return (T)map[original];
    }

    internal static void Place(SceneObject detachedRoot, SceneTransform? parent)
    {
        if (parent != null)
        {
            parent.AdoptDetached(detachedRoot.Transform);
            if (detachedRoot.ActiveInHierarchy) Lifecycle.Activate(detachedRoot);
        }
        else
        {
            SceneDirector.AddRoot(detachedRoot, SceneDirector.ActiveScene);
            Lifecycle.Activate(detachedRoot);
        }
    }

    public override string ToString() => Name;
}
