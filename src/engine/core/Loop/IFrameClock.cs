namespace Kelto.Engine;

/// <summary>The time source of the main loop, in seconds from an arbitrary origin; tests inject their own.</summary>
public interface IFrameClock
{
    double Seconds { get; }
}
