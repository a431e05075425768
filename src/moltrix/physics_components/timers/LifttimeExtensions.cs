using Kelto.Engine;

namespace Moltrix;

/// <summary>Chaining helpers for the step timers.</summary>
public static class LifttimeExtensions
{
    /// <summary>Sets the timer's single action (replacing an earlier one).</summary>
    public static BaseTimeDisposable<T> Subscribe<T>(this BaseTimeDisposable<T> source, Action<T> action)
    {
        source.AddAction(action);
        return source;
    }

    /// <summary>Binds the timer to a component's lifetime; a missing or destroyed component disposes the timer at once.</summary>
    public static BaseTimeDisposable<T> AddTo<T>(this BaseTimeDisposable<T> source, Component? component)
    {
        if (!EngineObject.IsAlive(component)) source.Dispose();
        else source.BindingComponent(component);
        return source;
    }
}
