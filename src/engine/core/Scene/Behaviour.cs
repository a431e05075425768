using System.Collections;

namespace Kelto.Engine;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. The engine calls the virtual
/// methods directly (no reflection per frame): creation, enable, start, per-frame, fixed tick,
/// disable, destroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    // Lifecycle state kept by the engine; the flags make every callback happen at most once per transition.
    internal bool Awoken;
    internal bool EnabledState;
    internal bool Started;
    internal bool StartQueued;
    internal bool DestroyCalled;

    /// <summary>Enabling or disabling an awake behaviour of an active object calls OnEnable or OnDisable at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Enabled, and its object is active in the hierarchy of a loaded scene.</summary>
    public bool IsActiveAndEnabled => EnabledState && !IsDestroyed;

    /// <summary>Starts a resumable routine owned by this behaviour; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    /// <summary>Stops a routine of this behaviour; null and finished routines are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }
}
