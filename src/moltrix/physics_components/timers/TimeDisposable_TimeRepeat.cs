using Kelto.FixedNumber;

namespace Moltrix;

/// <summary>
/// Fires after a delay and then every period, passing the firing number (1, 2, 3, …); it never completes. The time
/// restarts from zero after each firing, so the excess of the last step is dropped.
/// </summary>
public class TimeDisposable_TimeRepeat<T> : BaseTimeDisposable<T>
{
    protected FixDecimal m_delayTime;
    protected FixDecimal m_repeatRate;
    protected FixDecimal m_currentUpdateTime;
    protected bool m_begin;
    protected int m_repeatCount;

    public TimeDisposable_TimeRepeat(FixDecimal delayTime, FixDecimal repeatRate)
    {
        m_delayTime = delayTime;
        m_repeatRate = repeatRate;
        m_currentUpdateTime = FixDecimal.Zero;
        m_begin = false;
        m_repeatCount = 0;
    }

    public override void OnUpdate(FixDecimal timestep)
    {
        m_currentUpdateTime += timestep;
        if (!m_begin)
        {
            if (m_currentUpdateTime >= m_delayTime)
            {
                m_begin = true;
                InvokeAction();
                m_currentUpdateTime = FixDecimal.Zero;
            }
        }
        else if (m_currentUpdateTime >= m_repeatRate)
        {
            InvokeAction();
            m_currentUpdateTime = FixDecimal.Zero;
        }
    }

    public override void InvokeAction()
    {
        if (!Check())
        {
            Dispose();
            return;
        }
        m_repeatCount++;
        CallAction(As(m_repeatCount));
    }
}
