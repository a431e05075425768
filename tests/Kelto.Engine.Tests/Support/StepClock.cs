namespace Kelto.Engine.Tests.Support;

/// <summary>A clock that advances by a fixed step at every reading.</summary>
public sealed class StepClock(double step) : IFrameClock
{
    private double _now;

    public double Seconds
    {
        get
        {
            double t = _now;
            _now += step;
            return t;
        }
    }
}
