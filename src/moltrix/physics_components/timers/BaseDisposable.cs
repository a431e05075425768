using Kelto.FixedNumber;

namespace Moltrix;

/// <summary>Base of the step timers: ticked once per physics step by the driver while <see cref="Enable"/> is set.</summary>
public abstract class BaseDisposable : IDisposable
{
    public bool Enable { get; set; }

    // The timer's entries in the driver's timer list, oldest first, so that removing the first occurrence needs no
    // search. A second entry exists only for a timer added twice.
    internal LinkedListNode<BaseDisposable>? m_firstEntry;

    internal Queue<LinkedListNode<BaseDisposable>>? m_laterEntries;

    public abstract void OnUpdate(FixDecimal timestep);

    public abstract void Dispose();
}
