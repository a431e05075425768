using System.Buffers;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Rigidbody;
using static Kelto.FixedNumber.FixRaw;

namespace Kelto.Moltrix.Core.World;

/// <summary>
/// Bodies joined by touching contacts, solved together: velocity integration, the contact solver,
/// position integration with per-step motion limits, copy-back, post-solve reports and sleep timers.
/// No body is ever put to sleep here.
/// </summary>
public class Island
{
    /// <summary>Rented; capacity = array length.</summary>
    public RigidBody[]? Bodies;

    public int BodyCount;

    /// <summary>Rented; capacity = array length.</summary>
    public BaseContact[]? Contacts;

    public int ContactCount;

    private FixedPosition[]? Positions;

    private FixedVelocity[]? Velocities;

    private IContactListener? ContactListener;

    private readonly ContactSolver _solveContactSolver;

    private readonly ContactSolver _solveToiContactSolver;

    public Island()
    {
        _solveContactSolver = new ContactSolver();
        _solveToiContactSolver = new ContactSolver();
    }

    /// <summary>Rents room for the given counts; the world calls <see cref="Reset"/> before the next setup.</summary>
    public void InitSetup(int bodyCapacity, int contactCapacity, IContactListener? contactListener)
    {
        BodyCount = 0;
        ContactCount = 0;
        Bodies = ArrayPool<RigidBody>.Shared.Rent(bodyCapacity);
        Contacts = ArrayPool<BaseContact>.Shared.Rent(contactCapacity);
        Positions = ArrayPool<FixedPosition>.Shared.Rent(bodyCapacity);
        Velocities = ArrayPool<FixedVelocity>.Shared.Rent(bodyCapacity);
        ContactListener = contactListener;
    }

    public void Add(RigidBody body)
    {
        body.IslandIndex = BodyCount;
        PooledArray.Store(Bodies!, BodyCount, body);
        BodyCount++;
    }

    public void Add(BaseContact contact)
    {
        PooledArray.Store(Contacts!, ContactCount, contact);
        ContactCount++;
    }

    public void Clear()
    {
        BodyCount = 0;
        ContactCount = 0;
    }

    /// <summary>Gives the four arrays back to their pools, cleared. Safe to call when nothing is rented.</summary>
    public void Reset()
    {
        BodyCount = 0;
        ContactCount = 0;
        _solveContactSolver.Reset();
        _solveToiContactSolver.Reset();
        PooledArray.Release(ref Bodies);
        PooledArray.Release(ref Contacts);
        PooledArray.Release(ref Positions);
        PooledArray.Release(ref Velocities);
    }

    /// <summary>Solves the island for one full step.</summary>
    public void Solve(ref FixedTimeStep step, ref FixVector2 gravity, bool allowSleep)
    {
        FixDecimal h = step.Timestep;
        RigidBody[] bodies = Bodies!;
        FixedPosition[] positions = Positions!;
        FixedVelocity[] velocities = Velocities!;

        for (int i = 0; i < BodyCount; i++)
        {
            RigidBody b = bodies[i];
            FixVector2 c = b.Sweep.C;
            FixDecimal a = b.Sweep.A;
            FixVector2 v = b.velocity;
            FixDecimal w = b.angularVelocity;
            b.Sweep.C0 = c;
            b.Sweep.A0 = a;

            if (b.RigidbodyType == RigidbodyTypeEnum.Dynamic)
            {
                // Each product rounds where it stands: the scalars h·invMass and mass·gravityFactor first.
                long hr = h.m_raw;
                long hInvMass = Mul(hr, b.InvMass.m_raw);
                long gravityScale = Mul(b.m_mass.m_raw, b.gravityFactor.m_raw);
                FixVector2 force = b.Force;
                long vx = v.x.m_raw + Mul(hInvMass, Mul(gravityScale, gravity.x.m_raw) + force.x.m_raw);
                long vy = v.y.m_raw + Mul(hInvMass, Mul(gravityScale, gravity.y.m_raw) + force.y.m_raw);
                long wr = w.m_raw + Mul(Mul(b.InverseInertia.m_raw, hr), b.Torque.m_raw);
                long linear = Div(One, One + Mul(b.damping.m_raw, hr));
                long angular = Div(One, One + Mul(b.angularDamping.m_raw, hr));
                v = Vector(Mul(linear, vx), Mul(linear, vy));
                w = new FixDecimal(Mul(angular, wr));
            }

            positions[i].Center = c;
            positions[i].Angle = a;
            velocities[i].V = v;
            velocities[i].W = w;
        }

        // Every pass over no contacts does nothing: an island of one free body skips the solver altogether.
        ContactSolver solver = _solveContactSolver;
        bool contacts = ContactCount > 0;
        if (contacts)
        {
            ContactSolverDef def = new ContactSolverDef(ref step, ContactCount, Contacts!, positions, velocities);
            solver.Prepare(ref def);
            solver.InitializeVelocityConstraints();
            if (step.WarmStarting) solver.WarmStart();
            for (int i = 0; i < step.VelocityIterations; i++)
            {
                solver.SolveVelocityConstraints();
            }

            solver.StoreImpulses();
        }

        IntegratePositions(h, bodies, positions, velocities);

        // The full count always runs: stopping early on success would make the work depend on the data.
        for (int i = 0; contacts && i < step.PositionIterations; i++)
        {
            solver.SolvePositionConstraints();
        }

        CopyBack(bodies, positions, velocities);

        Report(solver);

        if (allowSleep)
        {
            FixDecimal linTolSqr = Settings.LinearSleepTolerance * Settings.LinearSleepTolerance;
            FixDecimal angTolSqr = Settings.AngularSleepTolerance * Settings.AngularSleepTolerance;
            for (int i = 0; i < BodyCount; i++)
            {
                RigidBody b = bodies[i];
                if (b.RigidbodyType == RigidbodyTypeEnum.Static) continue;
                FixDecimal w = b.angularVelocity;
                FixVector2 v = b.velocity;
                if ((b.Flags & RigidbodyFlags.AutoSleep) == 0 || w * w > angTolSqr || FixVector2.Dot(v, v) > linTolSqr)
                {
                    b.SleepTime = FixDecimal.Zero;
                }
                else
                {
                    b.SleepTime = b.SleepTime + h;
                }
            }
        }

        solver.Reset();
    }

    /// <summary>Solves a time-of-impact island for the rest of a step; only the two impact bodies are pushed apart.</summary>
    internal void SolveTOI(ref FixedTimeStep subStep, int toiIndexA, int toiIndexB)
    {
        RigidBody[] bodies = Bodies!;
        FixedPosition[] positions = Positions!;
        FixedVelocity[] velocities = Velocities!;

        for (int i = 0; i < BodyCount; i++)
        {
            RigidBody b = bodies[i];
            positions[i].Center = b.Sweep.C;
            positions[i].Angle = b.Sweep.A;
            velocities[i].V = b.velocity;
            velocities[i].W = b.angularVelocity;
        }

        ContactSolverDef def = new ContactSolverDef(ref subStep, ContactCount, Contacts!, positions, velocities);
        ContactSolver solver = _solveToiContactSolver;
        solver.Prepare(ref def);

        for (int i = 0; i < subStep.PositionIterations; i++)
        {
            if (solver.SolveTOIPositionConstraints(toiIndexA, toiIndexB)) break;
        }

        // The solved positions become the start of the two impact bodies' sweeps.
        RigidBody bodyA = bodies[toiIndexA];
        bodyA.Sweep.C0 = positions[toiIndexA].Center;
        bodyA.Sweep.A0 = positions[toiIndexA].Angle;
        RigidBody bodyB = bodies[toiIndexB];
        bodyB.Sweep.C0 = positions[toiIndexB].Center;
        bodyB.Sweep.A0 = positions[toiIndexB].Angle;

        // No warm start and no stored impulses: a sub-step's impulses are not kept for the next step.
        solver.InitializeVelocityConstraints();
        for (int i = 0; i < subStep.VelocityIterations; i++)
        {
            solver.SolveVelocityConstraints();
        }

        IntegratePositions(subStep.Timestep, bodies, positions, velocities);
        CopyBack(bodies, positions, velocities);

        Report(solver);
        solver.Reset();
    }

    private void IntegratePositions(FixDecimal h, RigidBody[] bodies, FixedPosition[] positions, FixedVelocity[] velocities)
    {
        FixDecimal maxTranslation = Settings.MaxTranslation;
        FixDecimal maxTranslationSquared = Settings.MaxTranslationSquared;
        FixDecimal maxRotation = Settings.MaxRotation;
        FixDecimal maxRotationSquared = Settings.MaxRotationSquared;

        for (int i = 0; i < BodyCount; i++)
        {
            // A static body is never moved, whatever velocity it was given.
            if (bodies[i].RigidbodyType == RigidbodyTypeEnum.Static) continue;

            ref FixedPosition position = ref positions[i];
            ref FixedVelocity velocity = ref velocities[i];
            FixVector2 c = position.Center;
            FixDecimal a = position.Angle;
            FixVector2 v = velocity.V;
            FixDecimal w = velocity.W;

            FixVector2 translation = h * v;
            if (FixVector2.Dot(translation, translation) > maxTranslationSquared)
            {
                v = v * (maxTranslation / translation.magnitude);
            }

            FixDecimal rotation = h * w;
            if (rotation * rotation > maxRotationSquared)
            {
                w = (maxRotation / FixMath.Fabs(rotation)) * w;
            }

            c = c + h * v;
            a = a + h * w;
            position.Center = c;
            position.Angle = a;
            velocity.V = v;
            velocity.W = w;
        }
    }

    private void CopyBack(RigidBody[] bodies, FixedPosition[] positions, FixedVelocity[] velocities)
    {
        for (int i = 0; i < BodyCount; i++)
        {
            RigidBody b = bodies[i];
            b.Sweep.C = positions[i].Center;
            b.Sweep.A = positions[i].Angle;
            b.velocity = velocities[i].V;
            b.angularVelocity = velocities[i].W;
            b.SynchronizeTransform();
        }
    }

    /// <summary>Hands each contact's solved impulses to the listener, a fresh record per contact.</summary>
    private void Report(ContactSolver solver)
    {
        if (ContactListener == null || ContactCount == 0) return;
        BaseContact[] contacts = Contacts!;
        for (int i = 0; i < ContactCount; i++)
        {
            ContactImpulse impulse = default;
            solver.ReadImpulses(i, ref impulse);
            ContactListener.PostSolve(contacts[i], ref impulse);
        }
    }
}
