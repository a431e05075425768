namespace Kelto.Moltrix.Core.World;

/// <summary>The step and the island's two working arrays, fixed at construction.</summary>
public readonly struct SolverData
{
    public readonly FixedTimeStep Step;

    public readonly FixedPosition[] Positions;

    public readonly FixedVelocity[] Velocities;

    public SolverData(ref FixedTimeStep step, FixedPosition[] positions, FixedVelocity[] velocities)
    {
        Step = step;
        Positions = positions;
        Velocities = velocities;
    }
}
