using Kelto.FixedNumber;

namespace Moltrix;

/// <summary>Fires at every physics step with the time run so far (capped at the duration) and completes when it reaches the duration.</summary>
public class TimeDisposable_TimeUpdate<T> : BaseTimeDisposable<T>
{
    protected FixDecimal m_updateTime;
    protected FixDecimal m_currentUpdateTime;

    public TimeDisposable_TimeUpdate(FixDecimal updateTime)
    {
        m_updateTime = updateTime;
        m_currentUpdateTime = FixDecimal.Zero;
    }

    public override void OnUpdate(FixDecimal timestep)
    {
        m_currentUpdateTime += timestep;
        if (m_currentUpdateTime > m_updateTime) m_currentUpdateTime = m_updateTime;
        InvokeAction();
        // Also after InvokeAction disposed a silenced timer: the step that reaches the duration still completes.
        if (m_currentUpdateTime >= m_updateTime) Complete();
    }

    public override void InvokeAction()
    {
        if (!Check())
        {
            Dispose();
            return;
        }
        CallAction(As(m_currentUpdateTime));
    }
}
