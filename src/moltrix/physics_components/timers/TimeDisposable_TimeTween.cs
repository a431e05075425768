using System.Runtime.CompilerServices;
using Kelto.Engine;
using Kelto.FixedNumber;

namespace Moltrix;

/// <summary>
/// Fires at every physics step with the value interpolated from begin to end by the fraction of the duration run
/// so far, and completes when it reaches the duration; over <see cref="FixDecimal"/> or <see cref="FixVector2"/>.
/// </summary>
public class TimeDisposable_TimeTween<T> : BaseTimeDisposable<T>
{
    public enum ValueTypeEnum
    {
        Decimal = 0,
        V2 = 1,
    }

    protected FixDecimal m_beginDecimal;
    protected FixVector2 m_beginV2;
    protected FixDecimal m_endDecimal;
    protected FixVector2 m_endV2;
    protected ValueTypeEnum m_valueType;
    protected FixDecimal m_updateTime;
    protected FixDecimal m_currentUpdateTime;

    // False for a value type the tween cannot interpolate: it then runs and completes without calling its action.
    private readonly bool _supported = true;

    public TimeDisposable_TimeTween(T begin, T end, FixDecimal updateTime)
    {
        m_updateTime = updateTime;
        m_currentUpdateTime = FixDecimal.Zero;
        if (typeof(T) == typeof(FixDecimal))
        {
            m_valueType = ValueTypeEnum.Decimal;
            m_beginDecimal = Unsafe.As<T, FixDecimal>(ref begin);
            m_endDecimal = Unsafe.As<T, FixDecimal>(ref end);
        }
        else if (typeof(T) == typeof(FixVector2))
        {
            m_valueType = ValueTypeEnum.V2;
            m_beginV2 = Unsafe.As<T, FixVector2>(ref begin);
            m_endV2 = Unsafe.As<T, FixVector2>(ref end);
        }
        else
        {
            m_valueType = ValueTypeEnum.Decimal;
            _supported = false;
            Debug.LogError("不支持类型" + typeof(T).FullName);
        }
    }

    public override void OnUpdate(FixDecimal timestep)
    {
        m_currentUpdateTime += timestep;
        if (m_currentUpdateTime > m_updateTime) m_currentUpdateTime = m_updateTime;
        InvokeAction();
        if (m_currentUpdateTime >= m_updateTime) Complete();
    }

    public override void InvokeAction()
    {
        if (!Check())
        {
            Dispose();
            return;
        }
        // A duration of zero or below divides by the time run itself: 0 / 0 gives 0 (begin), a negative time gives One (end).
        FixDecimal d = m_updateTime > FixDecimal.Zero ? m_updateTime : m_currentUpdateTime;
        FixDecimal t = m_currentUpdateTime / d;
        switch (m_valueType)
        {
            case ValueTypeEnum.Decimal:
                if (_supported) CallAction(As(FixMath.Lerp(m_beginDecimal, m_endDecimal, t)));
                break;
            case ValueTypeEnum.V2:
                CallAction(As(FixMath.Lerp(m_beginV2, m_endV2, t)));
                break;
            default:
                Debug.LogError("未知类型： " + m_valueType.ToString());
                break;
        }
    }
}
