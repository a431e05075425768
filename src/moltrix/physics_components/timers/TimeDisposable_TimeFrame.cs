using Kelto.FixedNumber;

namespace Moltrix;

/// <summary>Fires once after a number of physics steps, passing the requested count, then completes.</summary>
public class TimeDisposable_TimeFrame<T> : BaseTimeDisposable<T>
{
    protected int m_delayFrameCount;
    protected int m_remainCount;

    public TimeDisposable_TimeFrame(int delayFrameCount)
    {
        m_delayFrameCount = delayFrameCount;
        m_remainCount = delayFrameCount;
    }

    public override void OnUpdate(FixDecimal timestep)
    {
        m_remainCount--;
        if (m_remainCount <= 0) InvokeAction();
    }

    /// <summary>Completes at its time whether or not the action could be called.</summary>
    public override void InvokeAction()
    {
        if (Check()) CallAction(As(m_delayFrameCount));
        Complete();
    }
}
