namespace Kelto.LocalServices.Faults;

/// <summary>Holds a peer's armed fault and counts it down per request (thread-safe: Kestrel serves requests concurrently).</summary>
public sealed class FaultSwitch
{
    private readonly object _gate = new();
    private PeerFault? _fault;
    private int _left;

    public void Set(PeerFault? fault)
    {
        lock (_gate)
        {
            _fault = fault;
            _left = fault?.Times ?? 0;
        }
    }

    public void Clear() => Set(null);

    /// <summary>The fault for this request, if one is armed.</summary>
    public PeerFault? Take()
    {
        lock (_gate)
        {
            if (_fault == null || _left <= 0) return null;
            PeerFault f = _fault;
            if (--_left == 0) _fault = null;
            return f;
        }
    }
}
