/*
 * Ties a component to the scene object that owns it and reaches the transform, name and sibling
 * components through that link. Until Attach sets it those members throw, while IsDestroyed,
 * IsAttached and ToString allow for a missing owner.
 */
namespace Kelto.Engine;

/// <summary>Base of everything attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public SceneTransform Transform => SceneObject.Transform;

    /// <summary>The scene object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Destroyed itself, or its scene object was.</summary>
    public override bool IsDestroyed => base.IsDestroyed || (_sceneObject?.IsDestroyed ?? false);

    internal bool IsAttached => _sceneObject != null;

    /// <summary>
    /// Sets only this side of the link; the owner's component list is not touched here.
    /// </summary>
    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
