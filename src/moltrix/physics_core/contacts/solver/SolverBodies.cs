using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>The two bodies of a constraint as the solver sees them: island indices and raw inverse masses.</summary>
internal struct SolverBodies
{
    public int IndexA;
    public int IndexB;
    public long MassA;
    public long MassB;
    public long InertiaA;
    public long InertiaB;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SolverBodies(RigidBody a, RigidBody b)
    {
        IndexA = a.IslandIndex;
        IndexB = b.IslandIndex;
        Masses(a, out MassA, out InertiaA);
        Masses(b, out MassB, out InertiaB);
    }

    /// <summary>
    /// Only dynamic bodies respond to contacts: a static or kinematic body that was given mass data
    /// (SetMassData applies to every type) must still not be pushed by the solver.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Masses(RigidBody body, out long invMass, out long invInertia)
    {
        if (body.RigidbodyType == RigidbodyTypeEnum.Dynamic)
        {
            invMass = body.InvMass.m_raw;
            invInertia = body.InverseInertia.m_raw;
        }
        else
        {
            invMass = 0;
            invInertia = 0;
        }
    }

    public readonly void CopyTo(out int indexA, out int indexB, out FixDecimal massA, out FixDecimal massB, out FixDecimal inertiaA, out FixDecimal inertiaB)
    {
        indexA = IndexA;
        indexB = IndexB;
        massA = new FixDecimal(MassA);
        massB = new FixDecimal(MassB);
        inertiaA = new FixDecimal(InertiaA);
        inertiaB = new FixDecimal(InertiaB);
    }
}
