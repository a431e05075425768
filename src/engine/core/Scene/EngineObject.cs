using System.Diagnostics.CodeAnalysis;

namespace Kelto.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and settings assets.
/// A destroyed object stays reachable through old references; <see cref="IsAlive"/> is the test to use.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;

    /// <summary>True from the moment the object was destroyed (the removal itself waits for the end of the frame).</summary>
    public virtual bool IsDestroyed => _destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>The engine's null test: false for null and for a destroyed object.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? value) => value is not null && !value.IsDestroyed;

    /// <summary>Destroys a scene object (with its children), a component or a settings asset.</summary>
    public static void Destroy(EngineObject? value) => Lifecycle.Destroy(value);
}
