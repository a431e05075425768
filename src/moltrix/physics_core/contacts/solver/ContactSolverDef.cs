/*
 * Carries one solve's arrays by reference: the constructor copies no elements, so a change made to
 * an element through this struct also shows in the caller's arrays.
 */
namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>Input of one contact solve.</summary>
public struct ContactSolverDef
{
    public FixedTimeStep Step;

    public int ContactCount;

    public BaseContact[] Contacts;

    public FixedPosition[] Positions;

    public FixedVelocity[] Velocities;

    public ContactSolverDef(ref FixedTimeStep step, int contactCount, BaseContact[] contacts, FixedPosition[] positions, FixedVelocity[] velocities)
    {
        Step = step;
        ContactCount = contactCount;
        Contacts = contacts;
        Positions = positions;
        Velocities = velocities;
    }
}
