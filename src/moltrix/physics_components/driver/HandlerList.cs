using Kelto.Engine;

namespace Moltrix;

/// <summary>
/// Ordered list of callbacks without arguments. Subscribing appends (duplicates allowed), unsubscribing removes
/// the last equal entry, raising calls a snapshot in subscription order, so changes made by a handler take effect
/// at the next raise. The snapshot buffer is reused while nothing changed, so a steady-state raise allocates
/// nothing; a nested raise after a change gets a fresh buffer because an outer raise may still be walking the old one.
/// </summary>
internal sealed class HandlerList
{
    private readonly List<Action> _handlers = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private int _snapshotCount;
    private bool _dirty;
    private int _raiseDepth;

    public int Count => _handlers.Count;

    public void Add(Action? handler)
    {
        if (handler == null) return;
        _handlers.Add(handler);
        _dirty = true;
    }

    public void Remove(Action? handler)
    {
        if (handler == null) return;
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            // Delegate equality is same method and same target, which is what unsubscribing means.
            if (_handlers[i].Equals(handler))
            {
                _handlers.RemoveAt(i);
                _dirty = true;
                return;
            }
        }
    }

    public void Clear()
    {
        if (_handlers.Count == 0) return;
        _handlers.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Calls every handler of the snapshot. A handler that throws is logged and the others still run, so one
    /// failing listener cannot leave the tick half done.
    /// </summary>
    public void Raise()
    {
        if (_dirty) TakeSnapshot();
        int count = _snapshotCount;
        if (count == 0) return;
        Action[] snapshot = _snapshot;
        _raiseDepth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i]();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            _raiseDepth--;
        }
    }

    private void TakeSnapshot()
    {
        int n = _handlers.Count;
        Action[] buffer = _snapshot;
        if (_raiseDepth > 0 || buffer.Length < n)
        {
            buffer = n == 0 ? Array.Empty<Action>() : new Action[Math.Max(n, buffer.Length)];
        }
        else if (_snapshotCount > n)
        {
            // Dropped handlers must not stay reachable through the reused buffer.
            Array.Clear(buffer, n, _snapshotCount - n);
        }
        _handlers.CopyTo(buffer, 0);
        _snapshot = buffer;
        _snapshotCount = n;
        _dirty = false;
    }
}
