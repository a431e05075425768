using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World;

/// <summary>Step length, its inverse, the ratio to the previous step and the solver's iteration counts.</summary>
public struct FixedTimeStep
{
    public FixDecimal Timestep;

    public FixDecimal InvTimestep;

    public FixDecimal Ratio;

    public int VelocityIterations;

    public int PositionIterations;

    public bool WarmStarting;

    public FixedTimeStep(FixDecimal timestep, int velocityIterations, int positionIterations)
    {
        Timestep = timestep;
        // A zero or negative step would divide by zero; the step then integrates nothing.
        InvTimestep = FixDecimal.Zero < timestep ? FixDecimal.One / timestep : FixDecimal.Zero;
        VelocityIterations = velocityIterations;
        PositionIterations = positionIterations;
        Ratio = FixDecimal.One;
        WarmStarting = false;
    }

    public override readonly string ToString() =>
        Timestep.ToString() + "\u3001" + InvTimestep.ToString() + "\u3001" + Ratio.ToString();
}
