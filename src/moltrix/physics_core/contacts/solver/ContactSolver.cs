using System.Buffers;
using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Constraint;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>
/// Sequential-impulse solver of one island's contacts. Every product below is one rounded fixed-point
/// multiplication and every negation stands where it is written: (−a) × b and −(a × b) can differ by a raw
/// step, and the results must be the same bits on every device.
/// </summary>
public class ContactSolver
{
    /// <summary>Rented by <see cref="Setup"/>, one per contact; null while idle.</summary>
    public ContactPositionConstraint[]? PositionConstraints;

    /// <summary>Rented by <see cref="Setup"/>, one per contact; read by the island's report; null while idle.</summary>
    public ContactVelocityConstraint[]? VelocityConstraints;

    private int _contactCount;

    private BaseContact[]? _contacts;

    private FixedPosition[]? _positions;

    private FixedVelocity[]? _velocities;

    /// <summary>Stop factor of the time-of-impact position pass.</summary>
    private static readonly FixDecimal _15 = new FixDecimal("-1.5");

    private static readonly FixDecimal s_blockConditionLimit = new FixDecimal(1000);

    private static readonly FixDecimal s_minusThree = new FixDecimal(-3);

    public void Setup(ref ContactSolverDef def)
    {
        _contactCount = def.ContactCount;
        PositionConstraints = ArrayPool<ContactPositionConstraint>.Shared.Rent(_contactCount);
        VelocityConstraints = ArrayPool<ContactVelocityConstraint>.Shared.Rent(_contactCount);
        _positions = def.Positions;
        _velocities = def.Velocities;
        _contacts = def.Contacts;

        bool warmStarting = def.Step.WarmStarting;
        FixDecimal ratio = def.Step.Ratio;
        ContactPositionConstraint[] positionConstraints = PositionConstraints;
        ContactVelocityConstraint[] velocityConstraints = VelocityConstraints;
        BaseContact[] contacts = _contacts;

        for (int i = 0; i < _contactCount; i++)
        {
            BaseContact contact = contacts[i];
            VurnMaterial materialA = contact.MaterialA!;
            VurnMaterial materialB = contact.MaterialB!;
            BaseShape shapeA = materialA.Shape!;
            BaseShape shapeB = materialB.Shape!;
            RigidBody bodyA = materialA.Rigidbody!;
            RigidBody bodyB = materialB.Rigidbody!;
            ref CollisionInfo manifold = ref contact.CollisionInfo;
            int pointCount = manifold.m_pointCount;

            SolverMass(bodyA, out FixDecimal invMassA, out FixDecimal invIa);
            SolverMass(bodyB, out FixDecimal invMassB, out FixDecimal invIb);

            ref ContactVelocityConstraint vc = ref velocityConstraints[i];
            vc.Friction = contact.Friction;
            vc.Restitution = contact.Restitution;
            vc.Threshold = contact.RestitutionThreshold;
            vc.TangentSpeed = contact.TangentSpeed;
            vc.IndexA = bodyA.IslandIndex;
            vc.IndexB = bodyB.IslandIndex;
            vc.InvMassA = invMassA;
            vc.InvMassB = invMassB;
            vc.InvIa = invIa;
            vc.InvIb = invIb;
            vc.ContactIndex = i;
            vc.PointCount = pointCount;
            vc.K.SetZero();
            vc.NormalMass.SetZero();

            ref ContactPositionConstraint pc = ref positionConstraints[i];
            pc.IndexA = bodyA.IslandIndex;
            pc.IndexB = bodyB.IslandIndex;
            pc.InvMassA = invMassA;
            pc.InvMassB = invMassB;
            pc.InvIa = invIa;
            pc.InvIb = invIb;
            pc.LocalCenterA = bodyA.Sweep.LocalCenter;
            pc.LocalCenterB = bodyB.Sweep.LocalCenter;
            pc.LocalNormal = manifold.m_localNormal;
            pc.LocalPoint = manifold.m_localPoint;
            pc.PointCount = pointCount;
            pc.RadiusA = shapeA.Radius;
            pc.RadiusB = shapeB.Radius;
            pc.Type = manifold.m_collisionType;

            for (int j = 0; j < pointCount; j++)
            {
                ref CollisionPoint cp = ref manifold.m_points[j];
                ref VelocityConstraintPoint vcp = ref vc.Points[j];
                if (warmStarting)
                {
                    vcp.NormalImpulse = ratio * cp.m_normalImpulse;
                    vcp.TangentImpulse = ratio * cp.m_tangentImpulse;
                }
                else
                {
                    vcp.NormalImpulse = FixDecimal.Zero;
                    vcp.TangentImpulse = FixDecimal.Zero;
                }

                vcp.Ra = default;
                vcp.Rb = default;
                vcp.NormalMass = FixDecimal.Zero;
                vcp.TangentMass = FixDecimal.Zero;
                vcp.VelocityBias = FixDecimal.Zero;
                pc.LocalPoints[j] = cp.m_localPoint_Secondary;
            }
        }
    }

    /// <summary>
    /// Only dynamic bodies respond to contacts: a static or kinematic body that was given mass data
    /// (SetMassData applies to every type) must still not be pushed by the solver.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SolverMass(RigidBody body, out FixDecimal invMass, out FixDecimal invInertia)
    {
        if (body.RigidbodyType == RigidbodyTypeEnum.Dynamic)
        {
            invMass = body.InvMass;
            invInertia = body.InverseInertia;
        }
        else
        {
            invMass = FixDecimal.Zero;
            invInertia = FixDecimal.Zero;
        }
    }

    /// <summary>
    /// The body transform for a constraint: rotation of the angle, origin = centre − q·localCenter.
    /// The rotation is a pure function of the angle, so the last one built is reused when the angle repeats
    /// (resting bodies and static partners), which saves the series evaluations and changes no bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void BodyTransform(ref VurnTransform xf, FixDecimal cx, FixDecimal cy, FixDecimal angle, ref FixVector2 localCenter, ref RotationMemo memo)
    {
        if (!memo.Valid || memo.Angle != angle)
        {
            memo.Rotation = new FixRotation(angle);
            memo.Angle = angle;
            memo.Valid = true;
        }

        xf.rotation = memo.Rotation;
        FixDecimal s = xf.rotation.sin;
        FixDecimal c = xf.rotation.cos;
        FixDecimal lx = localCenter.x;
        FixDecimal ly = localCenter.y;
        xf.position = new FixVector2(cx - ((c * lx) - (s * ly)), cy - ((s * lx) + (c * ly)));
    }

    public void InitializeVelocityConstraints()
    {
        ContactVelocityConstraint[] velocityConstraints = VelocityConstraints!;
        ContactPositionConstraint[] positionConstraints = PositionConstraints!;
        FixedPosition[] positions = _positions!;
        FixedVelocity[] velocities = _velocities!;
        BaseContact[] contacts = _contacts!;
        VurnTransform xfA = default;
        VurnTransform xfB = default;
        RotationMemo memoA = default;
        RotationMemo memoB = default;

        for (int i = 0; i < _contactCount; i++)
        {
            ref ContactVelocityConstraint vc = ref velocityConstraints[i];
            ref ContactPositionConstraint pc = ref positionConstraints[i];
            ref CollisionInfo manifold = ref contacts[vc.ContactIndex].CollisionInfo;

            FixDecimal mA = vc.InvMassA;
            FixDecimal mB = vc.InvMassB;
            FixDecimal iA = vc.InvIa;
            FixDecimal iB = vc.InvIb;
            int indexA = vc.IndexA;
            int indexB = vc.IndexB;

            ref FixedPosition posA = ref positions[indexA];
            ref FixedPosition posB = ref positions[indexB];
            FixDecimal cAx = posA.Center.x;
            FixDecimal cAy = posA.Center.y;
            FixDecimal cBx = posB.Center.x;
            FixDecimal cBy = posB.Center.y;
            ref FixedVelocity velA = ref velocities[indexA];
            ref FixedVelocity velB = ref velocities[indexB];
            FixDecimal vAx = velA.V.x;
            FixDecimal vAy = velA.V.y;
            FixDecimal wA = velA.W;
            FixDecimal vBx = velB.V.x;
            FixDecimal vBy = velB.V.y;
            FixDecimal wB = velB.W;

            BodyTransform(ref xfA, cAx, cAy, posA.Angle, ref pc.LocalCenterA, ref memoA);
            BodyTransform(ref xfB, cBx, cBy, posB.Angle, ref pc.LocalCenterB, ref memoB);

            WorldCollisionInfo wm = default;
            wm.Initialize(ref manifold, ref xfA, pc.RadiusA, ref xfB, pc.RadiusB);
            vc.Normal = wm.Normal;

            FixDecimal nx = wm.Normal.x;
            FixDecimal ny = wm.Normal.y;
            FixDecimal tx = ny;
            FixDecimal ty = -nx;

            int pointCount = vc.PointCount;
            for (int j = 0; j < pointCount; j++)
            {
                ref VelocityConstraintPoint vcp = ref vc.Points[j];
                ref FixVector2 wp = ref wm.Points[j];
                FixDecimal rAx = wp.x - cAx;
                FixDecimal rAy = wp.y - cAy;
                FixDecimal rBx = wp.x - cBx;
                FixDecimal rBy = wp.y - cBy;
                vcp.Ra = new FixVector2(rAx, rAy);
                vcp.Rb = new FixVector2(rBx, rBy);

                FixDecimal rnA = (rAx * ny) - (rAy * nx);
                FixDecimal rnB = (rBx * ny) - (rBy * nx);
                FixDecimal kNormal = mA + mB + ((iA * rnA) * rnA) + ((iB * rnB) * rnB);
                vcp.NormalMass = kNormal > FixDecimal.Zero ? FixDecimal.One / kNormal : FixDecimal.Zero;

                FixDecimal rtA = (rAx * ty) - (rAy * tx);
                FixDecimal rtB = (rBx * ty) - (rBy * tx);
                FixDecimal kTangent = mA + mB + ((iA * rtA) * rtA) + ((iB * rtB) * rtB);
                vcp.TangentMass = kTangent > FixDecimal.Zero ? FixDecimal.One / kTangent : FixDecimal.Zero;

                vcp.VelocityBias = FixDecimal.Zero;
                FixDecimal dvx = vBx - (wB * rBy) - vAx + (wA * rAy);
                FixDecimal dvy = vBy + (wB * rBx) - vAy - (wA * rAx);
                FixDecimal vRel = (nx * dvx) + (ny * dvy);
                if (vRel < -vc.Threshold) vcp.VelocityBias = (-vc.Restitution) * vRel;
            }

            if (pointCount == 2)
            {
                ref VelocityConstraintPoint vcp1 = ref vc.Points[0];
                ref VelocityConstraintPoint vcp2 = ref vc.Points[1];
                FixDecimal rn1A = (vcp1.Ra.x * ny) - (vcp1.Ra.y * nx);
                FixDecimal rn1B = (vcp1.Rb.x * ny) - (vcp1.Rb.y * nx);
                FixDecimal rn2A = (vcp2.Ra.x * ny) - (vcp2.Ra.y * nx);
                FixDecimal rn2B = (vcp2.Rb.x * ny) - (vcp2.Rb.y * nx);

                FixDecimal k11 = mA + mB + ((iA * rn1A) * rn1A) + ((iB * rn1B) * rn1B);
                FixDecimal k22 = mA + mB + ((iA * rn2A) * rn2A) + ((iB * rn2B) * rn2B);
                FixDecimal k12 = mA + mB + ((iA * rn1A) * rn2A) + ((iB * rn1B) * rn2B);

                // Solve the pair as a block only while K is well conditioned.
                if ((k11 * k11) < s_blockConditionLimit * ((k11 * k22) - (k12 * k12)))
                {
                    vc.K.Ex.Set(k11, k12);
                    vc.K.Ey.Set(k12, k22);
                    vc.NormalMass = vc.K.GetInverseMatrix();
                }
                else
                {
                    vc.PointCount = 1;
                }
            }
        }
    }

    public void WarmStart()
    {
        ContactVelocityConstraint[] velocityConstraints = VelocityConstraints!;
        FixedVelocity[] velocities = _velocities!;

        for (int i = 0; i < _contactCount; i++)
        {
            ref ContactVelocityConstraint vc = ref velocityConstraints[i];
            FixDecimal mA = vc.InvMassA;
            FixDecimal mB = vc.InvMassB;
            FixDecimal iA = vc.InvIa;
            FixDecimal iB = vc.InvIb;
            FixDecimal nx = vc.Normal.x;
            FixDecimal ny = vc.Normal.y;
            FixDecimal tx = ny;
            FixDecimal ty = -nx;

            ref FixedVelocity velA = ref velocities[vc.IndexA];
            ref FixedVelocity velB = ref velocities[vc.IndexB];
            FixDecimal vAx = velA.V.x;
            FixDecimal vAy = velA.V.y;
            FixDecimal wA = velA.W;
            FixDecimal vBx = velB.V.x;
            FixDecimal vBy = velB.V.y;
            FixDecimal wB = velB.W;

            for (int j = 0; j < vc.PointCount; j++)
            {
                ref VelocityConstraintPoint vcp = ref vc.Points[j];
                FixDecimal px = (vcp.NormalImpulse * nx) + (vcp.TangentImpulse * tx);
                FixDecimal py = (vcp.NormalImpulse * ny) + (vcp.TangentImpulse * ty);
                wA = wA - (iA * ((vcp.Ra.x * py) - (vcp.Ra.y * px)));
                vAx = vAx - (mA * px);
                vAy = vAy - (mA * py);
                wB = wB + (iB * ((vcp.Rb.x * py) - (vcp.Rb.y * px)));
                vBx = vBx + (mB * px);
                vBy = vBy + (mB * py);
            }

            velA.V = new FixVector2(vAx, vAy);
            velA.W = wA;
            velB.V = new FixVector2(vBx, vBy);
            velB.W = wB;
        }
    }

    public void SolveVelocityConstraints()
    {
        ContactVelocityConstraint[] velocityConstraints = VelocityConstraints!;
        FixedVelocity[] velocities = _velocities!;

        for (int i = 0; i < _contactCount; i++)
        {
            ref ContactVelocityConstraint vc = ref velocityConstraints[i];
            int pointCount = vc.PointCount;
            if (pointCount == 0) continue;

            FixDecimal mA = vc.InvMassA;
            FixDecimal mB = vc.InvMassB;
            FixDecimal iA = vc.InvIa;
            FixDecimal iB = vc.InvIb;
            FixDecimal nx = vc.Normal.x;
            FixDecimal ny = vc.Normal.y;
            FixDecimal tx = ny;
            FixDecimal ty = -nx;
            FixDecimal friction = vc.Friction;
            FixDecimal tangentSpeed = vc.TangentSpeed;

            ref FixedVelocity velA = ref velocities[vc.IndexA];
            ref FixedVelocity velB = ref velocities[vc.IndexB];
            FixDecimal vAx = velA.V.x;
            FixDecimal vAy = velA.V.y;
            FixDecimal wA = velA.W;
            FixDecimal vBx = velB.V.x;
            FixDecimal vBy = velB.V.y;
            FixDecimal wB = velB.W;

            // Friction first: its limit comes from the normal impulses of the previous pass.
            for (int j = 0; j < pointCount; j++)
            {
                ref VelocityConstraintPoint vcp = ref vc.Points[j];
                FixDecimal rAx = vcp.Ra.x;
                FixDecimal rAy = vcp.Ra.y;
                FixDecimal rBx = vcp.Rb.x;
                FixDecimal rBy = vcp.Rb.y;

                FixDecimal dvx = vBx - (wB * rBy) - vAx + (wA * rAy);
                FixDecimal dvy = vBy + (wB * rBx) - vAy - (wA * rAx);
                FixDecimal vt = ((dvx * tx) + (dvy * ty)) - tangentSpeed;
                FixDecimal lambda = vcp.TangentMass * (-vt);

                FixDecimal maxFriction = friction * vcp.NormalImpulse;
                FixDecimal newImpulse = FixMath.Clamp(vcp.TangentImpulse + lambda, -maxFriction, maxFriction);
                lambda = newImpulse - vcp.TangentImpulse;
                vcp.TangentImpulse = newImpulse;

                FixDecimal px = lambda * tx;
                FixDecimal py = lambda * ty;
                vAx = vAx - (mA * px);
                vAy = vAy - (mA * py);
                wA = wA - (iA * ((rAx * py) - (rAy * px)));
                vBx = vBx + (mB * px);
                vBy = vBy + (mB * py);
                wB = wB + (iB * ((rBx * py) - (rBy * px)));
            }

            if (pointCount == 1)
            {
                ref VelocityConstraintPoint vcp = ref vc.Points[0];
                FixDecimal rAx = vcp.Ra.x;
                FixDecimal rAy = vcp.Ra.y;
                FixDecimal rBx = vcp.Rb.x;
                FixDecimal rBy = vcp.Rb.y;

                FixDecimal dvx = vBx - (wB * rBy) - vAx + (wA * rAy);
                FixDecimal dvy = vBy + (wB * rBx) - vAy - (wA * rAx);
                FixDecimal vn = (dvx * nx) + (dvy * ny);
                FixDecimal lambda = (-vcp.NormalMass) * (vn - vcp.VelocityBias);

                FixDecimal newImpulse = FixMath.Max(vcp.NormalImpulse + lambda, FixDecimal.Zero);
                lambda = newImpulse - vcp.NormalImpulse;
                vcp.NormalImpulse = newImpulse;

                FixDecimal px = lambda * nx;
                FixDecimal py = lambda * ny;
                vAx = vAx - (mA * px);
                vAy = vAy - (mA * py);
                wA = wA - (iA * ((rAx * py) - (rAy * px)));
                vBx = vBx + (mB * px);
                vBy = vBy + (mB * py);
                wB = wB + (iB * ((rBx * py) - (rBy * px)));
            }
            else
            {
                SolveBlock(ref vc, mA, mB, iA, iB, nx, ny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            }

            velA.V = new FixVector2(vAx, vAy);
            velA.W = wA;
            velB.V = new FixVector2(vBx, vBy);
            velB.W = wB;
        }
    }

    /// <summary>
    /// The two normal impulses as a linear complementarity problem: both points active, only the first,
    /// only the second, neither; the first case whose impulses and resulting velocities are admissible wins.
    /// </summary>
    private static void SolveBlock(
        ref ContactVelocityConstraint vc,
        FixDecimal mA, FixDecimal mB, FixDecimal iA, FixDecimal iB, FixDecimal nx, FixDecimal ny,
        ref FixDecimal vAx, ref FixDecimal vAy, ref FixDecimal wA, ref FixDecimal vBx, ref FixDecimal vBy, ref FixDecimal wB)
    {
        ref VelocityConstraintPoint cp1 = ref vc.Points[0];
        ref VelocityConstraintPoint cp2 = ref vc.Points[1];
        FixDecimal r1Ax = cp1.Ra.x;
        FixDecimal r1Ay = cp1.Ra.y;
        FixDecimal r1Bx = cp1.Rb.x;
        FixDecimal r1By = cp1.Rb.y;
        FixDecimal r2Ax = cp2.Ra.x;
        FixDecimal r2Ay = cp2.Ra.y;
        FixDecimal r2Bx = cp2.Rb.x;
        FixDecimal r2By = cp2.Rb.y;

        FixDecimal ax = cp1.NormalImpulse;
        FixDecimal ay = cp2.NormalImpulse;

        FixDecimal dv1x = vBx - (wB * r1By) - vAx + (wA * r1Ay);
        FixDecimal dv1y = vBy + (wB * r1Bx) - vAy - (wA * r1Ax);
        FixDecimal dv2x = vBx - (wB * r2By) - vAx + (wA * r2Ay);
        FixDecimal dv2y = vBy + (wB * r2Bx) - vAy - (wA * r2Ax);
        FixDecimal vn1 = (dv1x * nx) + (dv1y * ny);
        FixDecimal vn2 = (dv2x * nx) + (dv2y * ny);

        FixDecimal k11 = vc.K.Ex.x;
        FixDecimal k21 = vc.K.Ex.y;
        FixDecimal k12 = vc.K.Ey.x;
        FixDecimal k22 = vc.K.Ey.y;
        FixDecimal bx = (vn1 - cp1.VelocityBias) - ((k11 * ax) + (k12 * ay));
        FixDecimal by = (vn2 - cp2.VelocityBias) - ((k21 * ax) + (k22 * ay));

        FixDecimal xx;
        FixDecimal xy;

        // Case 1: both points active; the negation applies to the finished sums.
        xx = -((vc.NormalMass.Ex.x * bx) + (vc.NormalMass.Ey.x * by));
        xy = -((vc.NormalMass.Ex.y * bx) + (vc.NormalMass.Ey.y * by));
        if (xx >= FixDecimal.Zero && xy >= FixDecimal.Zero)
        {
            ApplyBlock(ref cp1, ref cp2, xx, xy, ax, ay, mA, mB, iA, iB, nx, ny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            return;
        }

        // Case 2: only the first point active.
        xx = (-cp1.NormalMass) * bx;
        xy = FixDecimal.Zero;
        vn2 = (k21 * xx) + by;
        if (xx >= FixDecimal.Zero && vn2 >= FixDecimal.Zero)
        {
            ApplyBlock(ref cp1, ref cp2, xx, xy, ax, ay, mA, mB, iA, iB, nx, ny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            return;
        }

        // Case 3: only the second point active.
        xx = FixDecimal.Zero;
        xy = (-cp2.NormalMass) * by;
        vn1 = (k12 * xy) + bx;
        if (xy >= FixDecimal.Zero && vn1 >= FixDecimal.Zero)
        {
            ApplyBlock(ref cp1, ref cp2, xx, xy, ax, ay, mA, mB, iA, iB, nx, ny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
            return;
        }

        // Case 4: neither point active.
        if (bx >= FixDecimal.Zero && by >= FixDecimal.Zero)
        {
            ApplyBlock(ref cp1, ref cp2, FixDecimal.Zero, FixDecimal.Zero, ax, ay, mA, mB, iA, iB, nx, ny, ref vAx, ref vAy, ref wA, ref vBx, ref vBy, ref wB);
        }

        // No admissible case: impulses and velocities stay as they are after friction.
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ApplyBlock(
        ref VelocityConstraintPoint cp1, ref VelocityConstraintPoint cp2,
        FixDecimal xx, FixDecimal xy, FixDecimal ax, FixDecimal ay,
        FixDecimal mA, FixDecimal mB, FixDecimal iA, FixDecimal iB, FixDecimal nx, FixDecimal ny,
        ref FixDecimal vAx, ref FixDecimal vAy, ref FixDecimal wA, ref FixDecimal vBx, ref FixDecimal vBy, ref FixDecimal wB)
    {
        FixDecimal dx = xx - ax;
        FixDecimal dy = xy - ay;
        FixDecimal p1x = dx * nx;
        FixDecimal p1y = dx * ny;
        FixDecimal p2x = dy * nx;
        FixDecimal p2y = dy * ny;
        FixDecimal sumX = p1x + p2x;
        FixDecimal sumY = p1y + p2y;

        vAx = vAx - (mA * sumX);
        vAy = vAy - (mA * sumY);
        wA = wA - (iA * (((cp1.Ra.x * p1y) - (cp1.Ra.y * p1x)) + ((cp2.Ra.x * p2y) - (cp2.Ra.y * p2x))));
        vBx = vBx + (mB * sumX);
        vBy = vBy + (mB * sumY);
        wB = wB + (iB * (((cp1.Rb.x * p1y) - (cp1.Rb.y * p1x)) + ((cp2.Rb.x * p2y) - (cp2.Rb.y * p2x))));

        cp1.NormalImpulse = xx;
        cp2.NormalImpulse = xy;
    }

    /// <summary>Writes the accumulated impulses back for the next step's warm start; points beyond the solved count keep theirs.</summary>
    public void StoreImpulses()
    {
        ContactVelocityConstraint[] velocityConstraints = VelocityConstraints!;
        BaseContact[] contacts = _contacts!;
        for (int i = 0; i < _contactCount; i++)
        {
            ref ContactVelocityConstraint vc = ref velocityConstraints[i];
            ref CollisionInfo manifold = ref contacts[vc.ContactIndex].CollisionInfo;
            for (int j = 0; j < vc.PointCount; j++)
            {
                ref CollisionPoint point = ref manifold.m_points[j];
                ref VelocityConstraintPoint vcp = ref vc.Points[j];
                point.m_normalImpulse = vcp.NormalImpulse;
                point.m_tangentImpulse = vcp.TangentImpulse;
            }
        }
    }

    /// <summary>One clamped Baumgarte pass; true when the deepest separation met (and 0) is at least −3 slops.</summary>
    public bool SolvePositionConstraints()
    {
        FixDecimal minSeparation = SolvePositions(-1, -1, false, Settings.Baumgarte);
        return minSeparation >= s_minusThree * Settings.LinearSlop;
    }

    /// <summary>A position pass that moves only the two bodies of the impact; true at −1.5 slops.</summary>
    public bool SolveTOIPositionConstraints(int toiIndexA, int toiIndexB)
    {
        FixDecimal minSeparation = SolvePositions(toiIndexA, toiIndexB, true, Settings.ToiBaumgarte);
        return minSeparation >= _15 * Settings.LinearSlop;
    }

    private FixDecimal SolvePositions(int toiIndexA, int toiIndexB, bool toi, FixDecimal baumgarte)
    {
        ContactPositionConstraint[] positionConstraints = PositionConstraints!;
        FixedPosition[] positions = _positions!;
        FixDecimal minSeparation = FixDecimal.Zero;
        FixDecimal linearSlop = Settings.LinearSlop;
        FixDecimal maxCorrection = -Settings.MaxLinearCorrection;
        VurnTransform xfA = default;
        VurnTransform xfB = default;
        PositionSolverManifold psm = default;
        RotationMemo memoA = default;
        RotationMemo memoB = default;

        for (int i = 0; i < _contactCount; i++)
        {
            ref ContactPositionConstraint pc = ref positionConstraints[i];
            int indexA = pc.IndexA;
            int indexB = pc.IndexB;
            FixDecimal mA;
            FixDecimal iA;
            FixDecimal mB;
            FixDecimal iB;
            if (!toi || indexA == toiIndexA || indexA == toiIndexB)
            {
                mA = pc.InvMassA;
                iA = pc.InvIa;
            }
            else
            {
                mA = FixDecimal.Zero;
                iA = FixDecimal.Zero;
            }

            if (!toi || indexB == toiIndexA || indexB == toiIndexB)
            {
                mB = pc.InvMassB;
                iB = pc.InvIb;
            }
            else
            {
                mB = FixDecimal.Zero;
                iB = FixDecimal.Zero;
            }

            ref FixedPosition posA = ref positions[indexA];
            ref FixedPosition posB = ref positions[indexB];
            FixDecimal cAx = posA.Center.x;
            FixDecimal cAy = posA.Center.y;
            FixDecimal aA = posA.Angle;
            FixDecimal cBx = posB.Center.x;
            FixDecimal cBy = posB.Center.y;
            FixDecimal aB = posB.Angle;

            for (int j = 0; j < pc.PointCount; j++)
            {
                // Transforms are rebuilt per point, after the previous point's correction.
                BodyTransform(ref xfA, cAx, cAy, aA, ref pc.LocalCenterA, ref memoA);
                BodyTransform(ref xfB, cBx, cBy, aB, ref pc.LocalCenterB, ref memoB);

                psm.Initialize(ref pc, ref xfA, ref xfB, j);
                FixDecimal nx = psm.Normal.x;
                FixDecimal ny = psm.Normal.y;
                FixDecimal separation = psm.Separation;
                FixDecimal rAx = psm.Point.x - cAx;
                FixDecimal rAy = psm.Point.y - cAy;
                FixDecimal rBx = psm.Point.x - cBx;
                FixDecimal rBy = psm.Point.y - cBy;

                minSeparation = FixMath.Min(minSeparation, separation);
                FixDecimal c = FixMath.Clamp(baumgarte * (separation + linearSlop), maxCorrection, FixDecimal.Zero);

                FixDecimal rnA = (rAx * ny) - (rAy * nx);
                FixDecimal rnB = (rBx * ny) - (rBy * nx);
                FixDecimal k = mA + mB + ((iA * rnA) * rnA) + ((iB * rnB) * rnB);
                FixDecimal impulse = k > FixDecimal.Zero ? (-c) / k : FixDecimal.Zero;

                FixDecimal px = impulse * nx;
                FixDecimal py = impulse * ny;
                cAx = cAx - (mA * px);
                cAy = cAy - (mA * py);
                aA = aA - (iA * ((rAx * py) - (rAy * px)));
                cBx = cBx + (mB * px);
                cBy = cBy + (mB * py);
                aB = aB + (iB * ((rBx * py) - (rBy * px)));
            }

            posA.Center = new FixVector2(cAx, cAy);
            posA.Angle = aA;
            posB.Center = new FixVector2(cBx, cBy);
            posB.Angle = aB;
        }

        return minSeparation;
    }

    /// <summary>Clears the used entries, gives both arrays back and forgets the island's arrays.</summary>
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

    /// <summary>The last rotation built and its angle.</summary>
    private struct RotationMemo
    {
        public FixDecimal Angle;
        public FixRotation Rotation;
        public bool Valid;
    }
}
