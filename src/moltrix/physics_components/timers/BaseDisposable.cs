using Kelto.FixedNumber;

namespace Moltrix;

/// <summary>Base of the step timers: ticked once per physics step by the driver while <see cref="Enable"/> is set.</summary>
public abstract class BaseDisposable : IDisposable
{
    public bool Enable { get; set; }

    // Where the timer stands in the driver's timer list, so that taking off its first occurrence needs no search: the
    // index of its first entry (-1 while unlisted) and, for a timer added more than once, its later ones in order.
    internal int m_firstEntry = -1;

    internal Queue<int>? m_laterEntries;

    public abstract void OnUpdate(FixDecimal timestep);

    public abstract void Dispose();
}
