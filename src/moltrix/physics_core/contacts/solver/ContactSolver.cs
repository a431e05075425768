using System.Buffers;
using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using static Kelto.FixedNumber.FixRaw;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>
/// Sequential-impulse solver of one island's contacts. The passes work on raw 64-bit values in the solver's own
/// rows, kept from one solve to the next; every <see cref="FixRaw.Mul"/> is one rounded fixed-point product and
/// every <see cref="FixRaw.Neg"/> stands where the formula puts the negation: (−a) × b and −(a × b) can differ
/// by a raw step, and the results must be the same bits on every device.
/// </summary>
public class ContactSolver
{
    /// <summary>
    /// The position constraints as records, rented by <see cref="Setup"/> and refreshed after every pass; null while
    /// idle and while the island solves through the rows alone.
    /// </summary>
    public ContactPositionConstraint[]? PositionConstraints;

    /// <summary>The velocity constraints as records, kept like <see cref="PositionConstraints"/>.</summary>
    public ContactVelocityConstraint[]? VelocityConstraints;

    private int _contactCount;

    private BaseContact[]? _contacts;

    private FixedPosition[]? _positions;

    private FixedVelocity[]? _velocities;

    // Grown on demand and kept between solves: a steady scene allocates nothing. The rows hold no references,
    // so what a finished solve leaves in them keeps nothing alive.
    private VelocityRow[] _velocityRows = Array.Empty<VelocityRow>();

    private PositionRow[] _positionRows = Array.Empty<PositionRow>();

    /// <summary>Stop factor of the time-of-impact position pass.</summary>
    private static readonly FixDecimal _15 = new FixDecimal("-1.5");

    private static readonly long s_blockConditionLimit = new FixDecimal(1000).m_raw;

    private static readonly FixDecimal s_minusThree = new FixDecimal(-3);

    /// <summary>Fills the rows and the two record arrays from the def's contacts.</summary>
    public void Setup(ref ContactSolverDef def)
    {
        Prepare(ref def);
        PositionConstraints = ArrayPool<ContactPositionConstraint>.Shared.Rent(_contactCount);
        VelocityConstraints = ArrayPool<ContactVelocityConstraint>.Shared.Rent(_contactCount);
        Publish();
    }

    /// <summary>Fills the rows from the def's contacts without the record arrays, for the island's own solves.</summary>
    internal void Prepare(ref ContactSolverDef def)
    {
        int count = def.ContactCount;
        _contactCount = count;
        _positions = def.Positions;
        _velocities = def.Velocities;
        _contacts = def.Contacts;
        if (_velocityRows.Length < count)
        {
            int capacity = IntMath.Max(count, _velocityRows.Length * 2);
            _velocityRows = new VelocityRow[capacity];
            _positionRows = new PositionRow[capacity];
        }

        bool warmStarting = def.Step.WarmStarting;
        long ratio = def.Step.Ratio.m_raw;
        VelocityRow[] velocityRows = _velocityRows;
        PositionRow[] positionRows = _positionRows;
        BaseContact[] contacts = _contacts;

        for (int i = 0; i < count; i++)
        {
            BaseContact contact = contacts[i];
            VurnMaterial materialA = contact.MaterialA!;
            VurnMaterial materialB = contact.MaterialB!;
            RigidBody bodyA = materialA.Rigidbody!;
            RigidBody bodyB = materialB.Rigidbody!;
            ref CollisionInfo manifold = ref contact.CollisionInfo;
            int pointCount = manifold.m_pointCount;

            var bodies = new SolverBodies(bodyA, bodyB);

            ref VelocityRow vr = ref velocityRows[i];
            vr.Friction = contact.Friction.m_raw;
            vr.Restitution = contact.Restitution.m_raw;
            vr.Threshold = contact.RestitutionThreshold.m_raw;
            vr.TangentSpeed = contact.TangentSpeed.m_raw;
            vr.Bodies = bodies;
            vr.PointCount = pointCount;
            vr.Nx = 0;
            vr.Ny = 0;
            vr.K11 = vr.K12 = vr.K22 = 0;
            vr.M11 = vr.M12 = vr.M22 = 0;

            ref PositionRow pr = ref positionRows[i];
            pr.Bodies = bodies;
            pr.LocalCenterAX = bodyA.Sweep.LocalCenter.x.m_raw;
            pr.LocalCenterAY = bodyA.Sweep.LocalCenter.y.m_raw;
            pr.LocalCenterBX = bodyB.Sweep.LocalCenter.x.m_raw;
            pr.LocalCenterBY = bodyB.Sweep.LocalCenter.y.m_raw;
            pr.LocalNormalX = manifold.m_localNormal.x.m_raw;
            pr.LocalNormalY = manifold.m_localNormal.y.m_raw;
            pr.LocalPointX = manifold.m_localPoint.x.m_raw;
            pr.LocalPointY = manifold.m_localPoint.y.m_raw;
            pr.PointCount = pointCount;
            pr.RadiusA = materialA.Shape!.Radius.m_raw;
            pr.RadiusB = materialB.Shape!.Radius.m_raw;
            pr.Type = manifold.m_collisionType;

            if (pointCount > 0)
            {
                ref CollisionPoint cp = ref manifold.m_points.Value0;
                StartPoint(ref vr.P0, ref cp, warmStarting, ratio);
                pr.LocalPoint0X = cp.m_localPoint_Secondary.x.m_raw;
                pr.LocalPoint0Y = cp.m_localPoint_Secondary.y.m_raw;
            }

            if (pointCount > 1)
            {
                ref CollisionPoint cp = ref manifold.m_points.Value1;
                StartPoint(ref vr.P1, ref cp, warmStarting, ratio);
                pr.LocalPoint1X = cp.m_localPoint_Secondary.x.m_raw;
                pr.LocalPoint1Y = cp.m_localPoint_Secondary.y.m_raw;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StartPoint(ref VelocityPoint p, ref CollisionPoint cp, bool warmStarting, long ratio)
    {
        if (warmStarting)
        {
            p.NormalImpulse = Mul(ratio, cp.m_normalImpulse.m_raw);
            p.TangentImpulse = Mul(ratio, cp.m_tangentImpulse.m_raw);
        }
        else
        {
            p.NormalImpulse = 0;
            p.TangentImpulse = 0;
        }

        p.RaX = p.RaY = p.RbX = p.RbY = 0;
        p.NormalMass = 0;
        p.TangentMass = 0;
        p.VelocityBias = 0;
    }

    public void InitializeVelocityConstraints()
    {
        VelocityRow[] velocityRows = _velocityRows;
        PositionRow[] positionRows = _positionRows;
        FixedPosition[] positions = _positions!;
        FixedVelocity[] velocities = _velocities!;
        long blockLimit = s_blockConditionLimit;

        for (int i = 0; i < _contactCount; i++)
        {
            ref VelocityRow vr = ref velocityRows[i];
            ref PositionRow pr = ref positionRows[i];

            long mA = vr.Bodies.MassA;
            long mB = vr.Bodies.MassB;
            long iA = vr.Bodies.InertiaA;
            long iB = vr.Bodies.InertiaB;

            ref FixedPosition posA = ref positions[vr.Bodies.IndexA];
            ref FixedPosition posB = ref positions[vr.Bodies.IndexB];
            long cAx = posA.Center.x.m_raw;
            long cAy = posA.Center.y.m_raw;
            long cBx = posB.Center.x.m_raw;
            long cBy = posB.Center.y.m_raw;
            var pair = new BodyPair(ref velocities[vr.Bodies.IndexA], ref velocities[vr.Bodies.IndexB]);

            RawTransform xfA = new RawTransform(cAx, cAy, posA.Angle.m_raw, pr.LocalCenterAX, pr.LocalCenterAY);
            RawTransform xfB = new RawTransform(cBx, cBy, posB.Angle.m_raw, pr.LocalCenterBX, pr.LocalCenterBY);
            RawWorldManifold.Compute(ref pr, in xfA, in xfB, out RawWorldManifold wm);

            vr.Nx = wm.Nx;
            vr.Ny = wm.Ny;

            int pointCount = vr.PointCount;
            long rn1A = 0, rn1B = 0, k11 = 0;
            if (pointCount > 0) InitializePoint(ref vr, ref vr.P0, ref pair, wm.P0X, wm.P0Y, cAx, cAy, cBx, cBy, out rn1A, out rn1B, out k11);
            if (pointCount == 2)
            {
                // The block's diagonal is the two points' normal effective masses, computed the same way.
                InitializePoint(ref vr, ref vr.P1, ref pair, wm.P1X, wm.P1Y, cAx, cAy, cBx, cBy, out long rn2A, out long rn2B, out long k22);
                long k12 = mA + mB + Mul(Mul(iA, rn1A), rn2A) + Mul(Mul(iB, rn1B), rn2B);

                // Solve the pair as a block only while K is well conditioned.
                long det = Mul(k11, k22) - Mul(k12, k12);
                if (Mul(k11, k11) < Mul(blockLimit, det))
                {
                    vr.K11 = k11;
                    vr.K12 = k12;
                    vr.K22 = k22;
                    // FixMatrix2x2.GetInverseMatrix: 1/det, or 0 for a singular matrix.
                    if (det != 0) det = Div(One, det);
                    vr.M11 = Mul(k22, det);
                    vr.M12 = Mul(k12, Neg(det));
                    vr.M22 = Mul(k11, det);
                }
                else
                {
                    vr.PointCount = 1;
                }
            }
        }

        Publish();
    }

    /// <summary>
    /// Anchors, effective masses and restitution bias of one point; out: the two arms' moments about the normal and
    /// the normal effective mass before its inversion.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void InitializePoint(ref VelocityRow vr, ref VelocityPoint p, ref BodyPair pair, long wpx, long wpy,
        long cAx, long cAy, long cBx, long cBy, out long rnA, out long rnB, out long kNormal)
    {
        long mA = vr.Bodies.MassA;
        long mB = vr.Bodies.MassB;
        long iA = vr.Bodies.InertiaA;
        long iB = vr.Bodies.InertiaB;
        long nx = vr.Nx;
        long ny = vr.Ny;
        long tx = ny;
        long ty = Neg(nx);
        long rAx = wpx - cAx;
        long rAy = wpy - cAy;
        long rBx = wpx - cBx;
        long rBy = wpy - cBy;
        p.RaX = rAx;
        p.RaY = rAy;
        p.RbX = rBx;
        p.RbY = rBy;

        rnA = Mul(rAx, ny) - Mul(rAy, nx);
        rnB = Mul(rBx, ny) - Mul(rBy, nx);
        kNormal = mA + mB + Mul(Mul(iA, rnA), rnA) + Mul(Mul(iB, rnB), rnB);
        p.NormalMass = kNormal > 0 ? Div(One, kNormal) : 0;

        long rtA = Mul(rAx, ty) - Mul(rAy, tx);
        long rtB = Mul(rBx, ty) - Mul(rBy, tx);
        long kTangent = mA + mB + Mul(Mul(iA, rtA), rtA) + Mul(Mul(iB, rtB), rtB);
        p.TangentMass = kTangent > 0 ? Div(One, kTangent) : 0;

        p.VelocityBias = 0;
        pair.Relative(ref p, out long dvx, out long dvy);
        long vRel = Mul(nx, dvx) + Mul(ny, dvy);
        if (vRel < Neg(vr.Threshold)) p.VelocityBias = Mul(Neg(vr.Restitution), vRel);
    }

    public void WarmStart()
    {
        VelocityRow[] velocityRows = _velocityRows;
        FixedVelocity[] velocities = _velocities!;

        for (int i = 0; i < _contactCount; i++)
        {
            ref VelocityRow vr = ref velocityRows[i];
            long nx = vr.Nx;
            long ny = vr.Ny;
            long tx = ny;
            long ty = Neg(nx);
            ref FixedVelocity velA = ref velocities[vr.Bodies.IndexA];
            ref FixedVelocity velB = ref velocities[vr.Bodies.IndexB];
            var pair = new BodyPair(ref velA, ref velB);

            for (int j = 0; j < vr.PointCount; j++)
            {
                ref VelocityPoint p = ref j == 0 ? ref vr.P0 : ref vr.P1;
                long px = Mul(p.NormalImpulse, nx) + Mul(p.TangentImpulse, tx);
                long py = Mul(p.NormalImpulse, ny) + Mul(p.TangentImpulse, ty);
                pair.Push(ref vr, px, py, p.RaX, p.RaY, p.RbX, p.RbY);
            }

            pair.Store(ref velA, ref velB);
        }

        Publish();
    }

    public void SolveVelocityConstraints()
    {
        VelocityRow[] velocityRows = _velocityRows;
        FixedVelocity[] velocities = _velocities!;

        for (int i = 0; i < _contactCount; i++)
        {
            ref VelocityRow vr = ref velocityRows[i];
            int pointCount = vr.PointCount;
            if (pointCount == 0) continue;

            ref FixedVelocity velA = ref velocities[vr.Bodies.IndexA];
            ref FixedVelocity velB = ref velocities[vr.Bodies.IndexB];
            if (pointCount == 2) SolveTwoPoints(ref vr, ref velA, ref velB);
            else SolveOnePoint(ref vr, ref velA, ref velB);
        }

        Publish();
    }

    // The passes over one constraint are methods of their own, not inlined into the loop: the register allocator
    // keeps far fewer of their many temporaries on the stack that way.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SolveTwoPoints(ref VelocityRow vr, ref FixedVelocity velA, ref FixedVelocity velB)
    {
        var pair = new BodyPair(ref velA, ref velB);
        // Friction first: its limit comes from the normal impulses of the previous pass.
        Friction(ref vr, ref vr.P0, ref pair);
        Friction(ref vr, ref vr.P1, ref pair);
        SolveBlock(ref vr, ref pair);
        pair.Store(ref velA, ref velB);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SolveOnePoint(ref VelocityRow vr, ref FixedVelocity velA, ref FixedVelocity velB)
    {
        var pair = new BodyPair(ref velA, ref velB);
        ref VelocityPoint p = ref vr.P0;
        Friction(ref vr, ref p, ref pair);

        pair.Relative(ref p, out long dvx, out long dvy);
        long vn = Mul(dvx, vr.Nx) + Mul(dvy, vr.Ny);
        long lambda = Mul(Neg(p.NormalMass), vn - p.VelocityBias);

        long newImpulse = p.NormalImpulse + lambda;
        if (newImpulse < 0) newImpulse = 0;
        lambda = newImpulse - p.NormalImpulse;
        p.NormalImpulse = newImpulse;
        pair.Push(ref vr, Mul(lambda, vr.Nx), Mul(lambda, vr.Ny), p.RaX, p.RaY, p.RbX, p.RbY);
        pair.Store(ref velA, ref velB);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Friction(ref VelocityRow vr, ref VelocityPoint p, ref BodyPair pair)
    {
        long maxFriction = Mul(vr.Friction, p.NormalImpulse);
        if (maxFriction == 0)
        {
            // A point that bears no load holds no friction: the clamp to [0, 0] gives 0 whatever the velocities,
            // so they need not be read. Only a tangent impulse left from before is taken back.
            if (p.TangentImpulse != 0) ReleaseFriction(ref vr, ref p, ref pair);
            return;
        }

        pair.Relative(ref p, out long dvx, out long dvy);
        long tx = vr.Ny;
        long ty = Neg(vr.Nx);
        long vt = (Mul(dvx, tx) + Mul(dvy, ty)) - vr.TangentSpeed;
        long lambda = Mul(p.TangentMass, Neg(vt));

        long newImpulse = Clamp(p.TangentImpulse + lambda, Neg(maxFriction), maxFriction);
        lambda = newImpulse - p.TangentImpulse;
        p.TangentImpulse = newImpulse;
        // A zero impulse pushes nothing: every product with zero rounds to zero. A third of them are (held friction).
        if (lambda != 0) pair.Push(ref vr, Mul(lambda, tx), Mul(lambda, ty), p.RaX, p.RaY, p.RbX, p.RbY);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReleaseFriction(ref VelocityRow vr, ref VelocityPoint p, ref BodyPair pair)
    {
        long lambda = -p.TangentImpulse;
        p.TangentImpulse = 0;
        pair.Push(ref vr, Mul(lambda, vr.Ny), Mul(lambda, Neg(vr.Nx)), p.RaX, p.RaY, p.RbX, p.RbY);
    }

    /// <summary>
    /// The two normal impulses as a linear complementarity problem: both points active, only the first,
    /// only the second, neither; the first case whose impulses and resulting velocities are admissible wins.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SolveBlock(ref VelocityRow vr, ref BodyPair pair)
    {
        ref VelocityPoint cp1 = ref vr.P0;
        ref VelocityPoint cp2 = ref vr.P1;
        long nx = vr.Nx;
        long ny = vr.Ny;
        long ax = cp1.NormalImpulse;
        long ay = cp2.NormalImpulse;

        pair.Relative(ref cp1, out long dv1x, out long dv1y);
        pair.Relative(ref cp2, out long dv2x, out long dv2y);
        long vn1 = Mul(dv1x, nx) + Mul(dv1y, ny);
        long vn2 = Mul(dv2x, nx) + Mul(dv2y, ny);

        long k11 = vr.K11;
        long k12 = vr.K12;
        long k22 = vr.K22;
        long bx = (vn1 - cp1.VelocityBias) - (Mul(k11, ax) + Mul(k12, ay));
        long by = (vn2 - cp2.VelocityBias) - (Mul(k12, ax) + Mul(k22, ay));

        // Case 1: both points active; the negation applies to the finished sums.
        long xx = Neg(Mul(vr.M11, bx) + Mul(vr.M12, by));
        long xy = Neg(Mul(vr.M12, bx) + Mul(vr.M22, by));
        if (xx < 0 || xy < 0)
        {
            // Case 2: only the first point active.
            xx = Mul(Neg(cp1.NormalMass), bx);
            xy = 0;
            if (xx < 0 || Mul(k12, xx) + by < 0)
            {
                // Case 3: only the second point active.
                xx = 0;
                xy = Mul(Neg(cp2.NormalMass), by);
                if (xy < 0 || Mul(k12, xy) + bx < 0)
                {
                    // Case 4: neither point active. No admissible case: impulses and velocities stay as they are after friction.
                    if (bx < 0 || by < 0) return;
                    xy = 0;
                }
            }
        }

        // One push with both points' impulses: mA × (P1 + P2) scales the exact sum once.
        long dx = xx - ax;
        long dy = xy - ay;
        cp1.NormalImpulse = xx;
        cp2.NormalImpulse = xy;
        if ((dx | dy) == 0) return;
        long p1x = Mul(dx, nx);
        long p1y = Mul(dx, ny);
        long p2x = Mul(dy, nx);
        long p2y = Mul(dy, ny);
        pair.PushTwo(ref vr, p1x, p1y, p2x, p2y);
    }

    /// <summary>Writes the accumulated impulses back for the next step's warm start; points beyond the solved count keep theirs.</summary>
    public void StoreImpulses()
    {
        VelocityRow[] velocityRows = _velocityRows;
        BaseContact[] contacts = _contacts!;
        for (int i = 0; i < _contactCount; i++)
        {
            ref VelocityRow vr = ref velocityRows[i];
            ref CollisionInfo manifold = ref contacts[i].CollisionInfo;
            if (vr.PointCount > 0)
            {
                manifold.m_points.Value0.m_normalImpulse = new FixDecimal(vr.P0.NormalImpulse);
                manifold.m_points.Value0.m_tangentImpulse = new FixDecimal(vr.P0.TangentImpulse);
            }

            if (vr.PointCount > 1)
            {
                manifold.m_points.Value1.m_normalImpulse = new FixDecimal(vr.P1.NormalImpulse);
                manifold.m_points.Value1.m_tangentImpulse = new FixDecimal(vr.P1.TangentImpulse);
            }
        }
    }

    /// <summary>The solved impulses of contact <paramref name="index"/>, for the island's post-solve report.</summary>
    internal void ReadImpulses(int index, ref ContactImpulse impulse)
    {
        ref VelocityRow vr = ref _velocityRows[index];
        impulse.Count = vr.PointCount;
        if (vr.PointCount > 0)
        {
            impulse.NormalImpulses.Value0 = new FixDecimal(vr.P0.NormalImpulse);
            impulse.TangentImpulses.Value0 = new FixDecimal(vr.P0.TangentImpulse);
        }

        if (vr.PointCount > 1)
        {
            impulse.NormalImpulses.Value1 = new FixDecimal(vr.P1.NormalImpulse);
            impulse.TangentImpulses.Value1 = new FixDecimal(vr.P1.TangentImpulse);
        }
    }

    /// <summary>One clamped Baumgarte pass; true when the deepest separation met (and 0) is at least −3 slops.</summary>
    public bool SolvePositionConstraints()
    {
        long minSeparation = SolvePositions(-1, -1, false, Settings.Baumgarte.m_raw);
        Publish();
        return minSeparation >= (s_minusThree * Settings.LinearSlop).m_raw;
    }

    /// <summary>A position pass that moves only the two bodies of the impact; true at −1.5 slops.</summary>
    public bool SolveTOIPositionConstraints(int toiIndexA, int toiIndexB)
    {
        long minSeparation = SolvePositions(toiIndexA, toiIndexB, true, Settings.ToiBaumgarte.m_raw);
        Publish();
        return minSeparation >= (_15 * Settings.LinearSlop).m_raw;
    }

    private long SolvePositions(int toiIndexA, int toiIndexB, bool toi, long baumgarte)
    {
        PositionRow[] positionRows = _positionRows;
        FixedPosition[] positions = _positions!;
        long minSeparation = 0;
        long linearSlop = Settings.LinearSlop.m_raw;
        long maxCorrection = Neg(Settings.MaxLinearCorrection.m_raw);

        for (int i = 0; i < _contactCount; i++)
        {
            ref PositionRow pr = ref positionRows[i];
            int indexA = pr.Bodies.IndexA;
            int indexB = pr.Bodies.IndexB;
            long mA = 0;
            long iA = 0;
            long mB = 0;
            long iB = 0;
            if (!toi || indexA == toiIndexA || indexA == toiIndexB)
            {
                mA = pr.Bodies.MassA;
                iA = pr.Bodies.InertiaA;
            }

            if (!toi || indexB == toiIndexA || indexB == toiIndexB)
            {
                mB = pr.Bodies.MassB;
                iB = pr.Bodies.InertiaB;
            }

            ref FixedPosition posA = ref positions[indexA];
            ref FixedPosition posB = ref positions[indexB];
            long cAx = posA.Center.x.m_raw;
            long cAy = posA.Center.y.m_raw;
            long aA = posA.Angle.m_raw;
            long cBx = posB.Center.x.m_raw;
            long cBy = posB.Center.y.m_raw;
            long aB = posB.Angle.m_raw;

            RawTransform xfA = default;
            RawTransform xfB = default;
            bool moved = true;
            for (int j = 0; j < pr.PointCount; j++)
            {
                // Transforms are rebuilt per point, after the previous point's correction; a point that pushed
                // nothing left both bodies where they were, and so their transforms.
                if (moved)
                {
                    xfA = new RawTransform(cAx, cAy, aA, pr.LocalCenterAX, pr.LocalCenterAY);
                    xfB = new RawTransform(cBx, cBy, aB, pr.LocalCenterBX, pr.LocalCenterBY);
                    moved = false;
                }

                PositionSolverManifold.Compute(ref pr, in xfA, in xfB, j, out long nx, out long ny, out long pointX, out long pointY, out long separation);

                long rAx = pointX - cAx;
                long rAy = pointY - cAy;
                long rBx = pointX - cBx;
                long rBy = pointY - cBy;

                if (separation < minSeparation) minSeparation = separation;
                long c = Clamp(Mul(baumgarte, separation + linearSlop), maxCorrection, 0);
                // No correction: the impulse (−0) / K is 0 and every product of the push with it is 0.
                if (c == 0) continue;

                long rnA = Mul(rAx, ny) - Mul(rAy, nx);
                long rnB = Mul(rBx, ny) - Mul(rBy, nx);
                long k = mA + mB + Mul(Mul(iA, rnA), rnA) + Mul(Mul(iB, rnB), rnB);
                // (−C) / K: the quotient shifts its dividend up by 16 bits first, which drops the bits the negation
                // reduces, so the plain negation gives the same quotient.
                long impulse = k > 0 ? Div(-c, k) : 0;
                if (impulse == 0) continue;

                long px = Mul(impulse, nx);
                long py = Mul(impulse, ny);
                BodyPair.Push(px, py, rAx, rAy, rBx, rBy, mA, iA, mB, iB, ref cAx, ref cAy, ref aA, ref cBx, ref cBy, ref aB);
                moved = true;
            }

            posA.Center = Vector(cAx, cAy);
            posA.Angle = new FixDecimal(aA);
            posB.Center = Vector(cBx, cBy);
            posB.Angle = new FixDecimal(aB);
        }

        return minSeparation;
    }

    /// <summary>Refreshes the record arrays from the rows, when a caller of <see cref="Setup"/> holds them.</summary>
    private void Publish()
    {
        ContactVelocityConstraint[]? velocityConstraints = VelocityConstraints;
        ContactPositionConstraint[]? positionConstraints = PositionConstraints;
        if (velocityConstraints == null || positionConstraints == null) return;
        for (int i = 0; i < _contactCount; i++)
        {
            ref PositionRow pr = ref _positionRows[i];
            _velocityRows[i].CopyTo(ref velocityConstraints[i], i, pr.PointCount);
            pr.CopyTo(ref positionConstraints[i]);
        }
    }

    /// <summary>Clears the used records, gives both arrays back and forgets the island's arrays; the rows stay for the next solve.</summary>
    public void Reset()
    {
        if (PositionConstraints != null)
        {
            Array.Clear(PositionConstraints, 0, _contactCount);
            ArrayPool<ContactPositionConstraint>.Shared.Return(PositionConstraints);
            PositionConstraints = null;
        }

        if (VelocityConstraints != null)
        {
            Array.Clear(VelocityConstraints, 0, _contactCount);
            ArrayPool<ContactVelocityConstraint>.Shared.Return(VelocityConstraints);
            VelocityConstraints = null;
        }

        _contactCount = 0;
        _positions = null;
        _velocities = null;
        _contacts = null;
    }


    /// <summary>The velocities of a constraint's two bodies, read once, updated through all its points and written once.</summary>
    private struct BodyPair
    {
        public long VAx;
        public long VAy;
        public long WA;
        public long VBx;
        public long VBy;
        public long WB;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public BodyPair(ref FixedVelocity a, ref FixedVelocity b)
        {
            VAx = a.V.x.m_raw;
            VAy = a.V.y.m_raw;
            WA = a.W.m_raw;
            VBx = b.V.x.m_raw;
            VBy = b.V.y.m_raw;
            WB = b.W.m_raw;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Store(ref FixedVelocity a, ref FixedVelocity b)
        {
            a.V = Vector(VAx, VAy);
            a.W = new FixDecimal(WA);
            b.V = Vector(VBx, VBy);
            b.W = new FixDecimal(WB);
        }

        /// <summary>Velocity of B's point relative to A's: vB + wB × rB − vA − wA × rA.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Relative(ref VelocityPoint p, out long dvx, out long dvy)
        {
            // Grouped so the angular terms, which a push updates last, come in last; the sums are exact.
            dvx = (VBx - VAx) + (Mul(WA, p.RaY) - Mul(WB, p.RbY));
            dvy = (VBy - VAy) + (Mul(WB, p.RbX) - Mul(WA, p.RaX));
        }

        /// <summary>The impulse P applied at the point: −P to A, +P to B.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(ref VelocityRow vr, long px, long py, long rAx, long rAy, long rBx, long rBy)
            => Push(px, py, rAx, rAy, rBx, rBy, vr.Bodies.MassA, vr.Bodies.InertiaA, vr.Bodies.MassB, vr.Bodies.InertiaB, ref VAx, ref VAy, ref WA, ref VBx, ref VBy, ref WB);

        /// <summary>The two points' impulses of a block at once: the masses scale the exact sums.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void PushTwo(ref VelocityRow vr, long p1x, long p1y, long p2x, long p2y)
        {
            long sumX = p1x + p2x;
            long sumY = p1y + p2y;
            VAx -= Mul(vr.Bodies.MassA, sumX);
            VAy -= Mul(vr.Bodies.MassA, sumY);
            WA -= Mul(vr.Bodies.InertiaA, (Mul(vr.P0.RaX, p1y) - Mul(vr.P0.RaY, p1x)) + (Mul(vr.P1.RaX, p2y) - Mul(vr.P1.RaY, p2x)));
            VBx += Mul(vr.Bodies.MassB, sumX);
            VBy += Mul(vr.Bodies.MassB, sumY);
            WB += Mul(vr.Bodies.InertiaB, (Mul(vr.P0.RbX, p1y) - Mul(vr.P0.RbY, p1x)) + (Mul(vr.P1.RbX, p2y) - Mul(vr.P1.RbY, p2x)));
        }

        /// <summary>−P with its moment to body A, +P to body B; the same for velocities and for positions.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Push(long px, long py, long rAx, long rAy, long rBx, long rBy, long mA, long iA, long mB, long iB,
            ref long ax, ref long ay, ref long aw, ref long bx, ref long by, ref long bw)
        {
            ax -= Mul(mA, px);
            ay -= Mul(mA, py);
            aw -= Mul(iA, Mul(rAx, py) - Mul(rAy, px));
            bx += Mul(mB, px);
            by += Mul(mB, py);
            bw += Mul(iB, Mul(rBx, py) - Mul(rBy, px));
        }
    }
}
