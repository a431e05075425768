using Kelto.FixedNumber;

namespace Moltrix;

/// <summary>Fires once when its delay in physics time has run down, passing the delay, then completes.</summary>
public class TimeDisposable_Timer<T> : BaseTimeDisposable<T>
{
    protected FixDecimal m_delaySecond;
    protected FixDecimal m_remainSecond;

    public TimeDisposable_Timer(FixDecimal delaySecond)
    {
        m_delaySecond = delaySecond;
        m_remainSecond = delaySecond;
    }

    public override void OnUpdate(FixDecimal timestep)
    {
        m_remainSecond -= timestep;
        if (m_remainSecond <= FixDecimal.Zero) InvokeAction();
    }

    /// <summary>Completes at its time whether or not the action could be called.</summary>
    public override void InvokeAction()
    {
        if (Check()) CallAction(As(m_delaySecond));
        Complete();
    }
}
