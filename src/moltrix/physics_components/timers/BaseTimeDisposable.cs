using System.Runtime.CompilerServices;
using Kelto.Engine;

namespace Moltrix;

/// <summary>
/// A step timer with one action taking a <typeparamref name="T"/>, a completion event and an optional bound
/// component whose destruction silences the action.
/// </summary>
public abstract class BaseTimeDisposable<T> : BaseDisposable
{
    protected Action<T>? m_delayAction;

    public event Action? onComplete;

    protected bool m_hasBindingComponent;

    protected Component? m_component;

    /// <summary>Stores the action, replacing an earlier one: a timer has one action.</summary>
    public virtual void AddAction(Action<T> action) => m_delayAction = action;

    public abstract void InvokeAction();

    /// <summary>Takes the timer off the driver's list; raises nothing.</summary>
    public override void Dispose() => VurnWorld.RemoveTimer(this);

    public void BindingComponent(Component component)
    {
        m_hasBindingComponent = true;
        m_component = component;
    }

    /// <summary>An action is stored and no component is bound, or the bound one still lives.</summary>
    public bool Check() => m_delayAction != null && (!m_hasBindingComponent || EngineObject.IsAlive(m_component));

    public void Complete()
    {
        Dispose();
        onComplete?.Invoke();
    }

    /// <summary>
    /// Calls the action; a failure is logged and swallowed so the timer still completes or resets as on success,
    /// instead of firing again at the next step.
    /// </summary>
    protected void CallAction(T value)
    {
        try
        {
            m_delayAction?.Invoke(value);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>A value of the timer's own counting type as T, without boxing when the types agree.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static T As<TValue>(TValue value)
    {
        if (typeof(TValue) == typeof(T)) return Unsafe.As<TValue, T>(ref value);
        return (T)(object)value!;
    }
}
