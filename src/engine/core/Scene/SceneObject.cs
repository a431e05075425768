namespace Kelto.Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a transform and an ordered list of components.
/// (Seed of the engine layer; lifecycle, scenes and lookups are filled in by the engine work.)
/// </summary>
public class SceneObject
{
    private readonly List<Component> _components = new();

    public SceneObject(string name)
    {
        Name = name;
        Transform = new SceneTransform(this);
    }

    public string Name { get; set; }

    public SceneTransform Transform { get; }

    public bool ActiveSelf { get; private set; } = true;

    public bool IsDestroyed { get; internal set; }

    internal List<Component> ComponentList => _components;

    public void SetActive(bool value) => ActiveSelf = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    /// <summary>The first component assignable to T, in attachment order, disabled ones included.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    /// <summary>Every component assignable to T, in attachment order, disabled ones included.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t) list.Add(t);
        }
        return list.ToArray();
    }

    public override string ToString() => Name;
}
