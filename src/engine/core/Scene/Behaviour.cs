namespace Kelto.Engine;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. The engine calls the virtual
/// methods directly (no reflection per frame): creation, enable, start, per-frame, fixed tick,
/// disable, destroy.
/// </summary>
public abstract class Behaviour : Component
{
    public bool Enabled { get; set; } = true;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }
}
