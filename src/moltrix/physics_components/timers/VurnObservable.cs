/*
 * Each factory fixes the timer class and the value type its action receives, registers the timer
 * through VurnWorld.AddTimer and returns it for chaining Subscribe and AddTo.
 */
using Kelto.FixedNumber;

namespace Moltrix;

/// <summary>Creates the step timers and lists them with the driver (only while a world exists).</summary>
public static class VurnObservable
{
    /// <summary>
    /// The count drops before it is tested, so 3 fires on the third update, and zero or below on
    /// the first.
    /// </summary>
    public static BaseTimeDisposable<int> TimerFrame(int frameCount)
    {
        var timer = new TimeDisposable_TimeFrame<int>(frameCount);
        VurnWorld.AddTimer(timer);
        return timer;
    }

    public static BaseTimeDisposable<FixDecimal> Timer(FixDecimal delay)
    {
        var timer = new TimeDisposable_Timer<FixDecimal>(delay);
        VurnWorld.AddTimer(timer);
        return timer;
    }

    public static BaseTimeDisposable<FixDecimal> TimerUpdate(FixDecimal duration)
    {
        var timer = new TimeDisposable_TimeUpdate<FixDecimal>(duration);
        VurnWorld.AddTimer(timer);
        return timer;
    }

    /// <summary>
    /// From 0 to 10 over 1 in steps of 0.25, the action receives 2.5, 5, 7.5 and 10.
    /// </summary>
    public static BaseTimeDisposable<FixDecimal> TimeTween(FixDecimal begin, FixDecimal end, FixDecimal duration)
    {
        var timer = new TimeDisposable_TimeTween<FixDecimal>(begin, end, duration);
        VurnWorld.AddTimer(timer);
        return timer;
    }

    public static BaseTimeDisposable<FixVector2> TimeTween(FixVector2 begin, FixVector2 end, FixDecimal duration)
    {
        var timer = new TimeDisposable_TimeTween<FixVector2>(begin, end, duration);
        VurnWorld.AddTimer(timer);
        return timer;
    }

    /// <summary>
    /// Repeats land on whole steps: a rate of 0.6 with steps of 0.25 fires every third update, 0.75
    /// apart.
    /// </summary>
    public static BaseTimeDisposable<int> TimeRpeat(FixDecimal delay, FixDecimal repeatRate)
    {
        var timer = new TimeDisposable_TimeRepeat<int>(delay, repeatRate);
        VurnWorld.AddTimer(timer);
        return timer;
    }
}
