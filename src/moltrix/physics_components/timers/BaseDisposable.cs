using Kelto.FixedNumber;

namespace Moltrix;

/// <summary>Base of the step timers: ticked once per physics step by the driver while <see cref="Enable"/> is set.</summary>
public abstract class BaseDisposable : IDisposable
{
    public bool Enable { get; set; }

    public abstract void OnUpdate(FixDecimal timestep);

    public abstract void Dispose();
}
