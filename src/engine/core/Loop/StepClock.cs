namespace Kelto.Engine;

/// <summary>A clock that advances by a fixed step at every reading, so a run of the loop takes the same frames on any machine.</summary>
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
