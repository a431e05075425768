using Kelto;

namespace Moltrix;

/// <summary>
/// The tick host: relays the engine's per-frame and fixed-tick callbacks to two handler lists, the driver's tick
/// handlers and the body components' per-frame transform copies.
/// </summary>
public class VurnHandle : SceneSingleton<VurnHandle>
{
    private readonly HandlerList _onUpdateAction = new();
    private readonly HandlerList _onFixedUpdateAction = new();

    public VurnHandle()
    {
    }

    public event Action onUpdateAction
    {
        add => _onUpdateAction.Add(value);
        remove => _onUpdateAction.Remove(value);
    }

    public event Action onFixedUpdateAction
    {
        add => _onFixedUpdateAction.Add(value);
        remove => _onFixedUpdateAction.Remove(value);
    }

    internal int UpdateHandlerCount => _onUpdateAction.Count;

    internal int FixedUpdateHandlerCount => _onFixedUpdateAction.Count;

    protected override void Update() => RaiseUpdate();

    internal void RaiseUpdate()
    {
        if (_onUpdateAction.Count > 0) _onUpdateAction.Raise();
    }

    protected override void FixedUpdate()
    {
        if (_onFixedUpdateAction.Count > 0) _onFixedUpdateAction.Raise();
    }
}
