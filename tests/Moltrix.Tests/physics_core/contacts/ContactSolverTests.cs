/*
 * Exercises contact solving at two levels. Scene tests drop, slide or rest bodies in a WorldScene,
 * step it, and judge positions, velocities and the impulses gathered by a
 * RecordingContactListener. Solver tests take one contact out of such a scene, wrap it with
 * OneContact into a ContactSolverDef, and drive a ContactSolver by hand: Setup first, then the
 * passes, then Reset. Results are read from the def's position array, the solver's constraint
 * records and the contact's own manifold. Numbers are fixed point, with 65536 raw steps to one
 * unit.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Constraint;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Tests.PhysicsCore.Worlds;
using static Moltrix.Tests.Fx;
using static Moltrix.Tests.PhysicsCore.Worlds.WorldScene;

namespace Moltrix.Tests.PhysicsCore.Contacts;

public class ContactSolverTests
{
    [Fact]
    public void BoxRestingOnGroundSettlesWithTwoBlockSolvedNonNegativeImpulses()
    {
        var s = new WorldScene();
        var listener = new RecordingContactListener();
        s.World.ContactsManager.SetContactListener(listener);
        s.Ground();
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.6");
        AddBox(box, "0.5", "0.5");

        s.Step(120);
        (long x, long y, long a) settled = (box.GetPosition().x.GetRaw, box.GetPosition().y.GetRaw, box.GetRadian().GetRaw);
        // Impulses from the landing are dropped, so the list holds just the 180 steps that follow,
        // with one report per step for the single contact.
        listener.Impulses.Clear();
        s.Step(180);

        // Raw values are compared, so the box may not drift by even one step of 1/65536 while at
        // rest.
        Assert.Equal(settled, (box.GetPosition().x.GetRaw, box.GetPosition().y.GetRaw, box.GetRadian().GetRaw));
        Within(box.GetPosition().y, D("0.5"), D("0.53")); // resting on its skin, within the slop
        Assert.True(box.IsAwake); // nothing falls asleep by itself
        Assert.Equal(180, listener.Impulses.Count);
        // At rest the contact has to cancel one step of gravity, so the two normal impulses must
        // add up to mass × 10 × step time. Raw 1092 is 1092 / 65536 ≈ 0.0167, about 1/60 s.
        FixDecimal weightPerStep = box.Mass * D("10") * new FixDecimal(1092L);
        foreach (ContactImpulse impulse in listener.Impulses)
        {
            Assert.Equal(2, impulse.Count); // the well-conditioned pair is solved as a block
            Assert.True(impulse.NormalImpulses[0] >= FixDecimal.Zero && impulse.NormalImpulses[1] >= FixDecimal.Zero);
            FixDecimal total = impulse.NormalImpulses[0] + impulse.NormalImpulses[1];
            Within(total, weightPerStep - D("0.01"), weightPerStep + D("0.01"));
        }
    }

    [Theory]
    [InlineData("0.8", "1", true)] // impact at about 6.3 m/s is above the threshold
    [InlineData("0.8", "10", false)] // below the threshold: no restitution
    [InlineData("0", "1", false)]
    public void CircleBouncesOnlyAboveTheRestitutionThreshold(string restitution, string threshold, bool bounces)
    {
        var s = new WorldScene();
        s.Ground(threshold: threshold); // the contact takes the smaller threshold of the two
        // The ball's lowest point starts 2.25 − 0.25 = 2 above the ground, hence √(2 × 10 × 2) ≈
        // 6.3 at impact. The fall takes about 0.63 s, or 38 steps, so 90 steps include the bounce.
        // With restitution 0.8 the ball leaves at about 5, well over the limit of 3 checked below.
        RigidBody ball = s.Body(RigidbodyTypeEnum.Dynamic, "0", "2.25");
        AddCircle(ball, "0.25", restitution: restitution, threshold: threshold);

        FixDecimal maxUpward = FixDecimal.Zero;
        for (int i = 0; i < 90; i++)
        {
            s.Step();
            if (ball.velocity.y > maxUpward) maxUpward = ball.velocity.y;
        }

        if (bounces) Assert.True(maxUpward > D("3"), $"upward speed {maxUpward}");
        else Assert.True(maxUpward < D("0.5"), $"upward speed {maxUpward}");
    }

    [Theory]
    [InlineData("0.5", true)]
    [InlineData("0", false)]
    public void FrictionStopsASlidingBox(string friction, bool stops)
    {
        var s = new WorldScene();
        s.Ground(friction);
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51");
        AddBox(box, "0.5", "0.5", friction: friction);
        // With friction 0.5 the box loses 5 m/s each second and stops after 0.8 s, about 48 steps,
        // so 180 steps leave ample time. Without friction the same run must keep the speed of 4.
        box.velocity = new FixVector2(D("4"), FixDecimal.Zero);

        s.Step(180);

        if (stops)
        {
            Within(box.velocity.x, D("-0.01"), D("0.01"));
            Within(box.GetPosition().x, D("1"), D("2.5")); // about v²/(2µg) = 1.6
        }
        else
        {
            Within(box.velocity.x, D("3.99"), D("4.01"));
        }
    }

    [Theory]
    [InlineData(RigidbodyTypeEnum.Static)]
    [InlineData(RigidbodyTypeEnum.Kinematic)]
    public void NonDynamicBodyWithMassDataIsNeverPushed(RigidbodyTypeEnum type)
    {
        var s = new WorldScene();
        RigidBody platform = s.Body(type, "0", "0");
        AddBox(platform, "2", "0.5", density: "0");
        // Mass and inertia are set explicitly, so it is the body type, not a missing mass, that
        // has to keep the platform still under the box.
        var md = new MassData { Mass = D("2"), RotationInertia = D("1") };
        platform.SetMassData(ref md);
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0.3", "1.1");
        AddBox(box, "0.5", "0.5");
        (long, long, long) start = (platform.GetPosition().x.GetRaw, platform.GetPosition().y.GetRaw, platform.GetRadian().GetRaw);

        s.Step(120);

        Assert.Equal(start, (platform.GetPosition().x.GetRaw, platform.GetPosition().y.GetRaw, platform.GetRadian().GetRaw));
        Assert.Equal(FixVector2.zero, platform.velocity);
        Assert.Equal(FixDecimal.Zero, platform.angularVelocity);
        // Half heights 0.5 + 0.5 put the resting centre at 1; the margin above it leaves room for
        // the skins.
        Within(box.GetPosition().y, D("1"), D("1.05"));
    }

    /// <summary>Two unit-distance circles with a prepared overlap, solved directly on one solver.</summary>
    private static (ContactSolver Solver, ContactSolverDef Def) CirclePair(long extraRadiusRaw)
    {
        var s = new WorldScene(gravityY: "0");
        RigidBody a = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        RigidBody b = s.Body(RigidbodyTypeEnum.Dynamic, "1", "0");
        a.CreateMaterial(Material(new Shape_Circle(D("0.5"))));
        // The centres are exactly 1 apart and raw 32768 is 0.5, so the radii overlap by exactly
        // extraRadiusRaw. That lets a test choose the penetration depth to a single raw step.
        b.CreateMaterial(Material(new Shape_Circle(new FixDecimal(32768L + extraRadiusRaw))));
        s.World.ContactsManager.CheckNewContacts();
        BaseContact contact = s.FirstContact;
        // Update computes the manifold that Setup later copies into its records. No listener is
        // needed, hence null.
        contact.Update(null);
        Assert.Equal(1, contact.CollisionInfo.m_pointCount);

        ContactSolverDef def = OneContact(contact, a, b);
        var solver = new ContactSolver();
        solver.Setup(ref def);
        // The def is returned too because the solver moves the bodies inside its Positions array,
        // which is where the tests look for the correction.
        return (solver, def);
    }

    /// <summary>The solver's arrays for <paramref name="contact"/> alone: bodies a and b at island indices 0 and 1, at rest.</summary>
    private static ContactSolverDef OneContact(BaseContact contact, RigidBody a, RigidBody b)
    {
        // Setup finds each body's slot in the position and velocity arrays through IslandIndex, so
        // the indices must match the array order before the solver sees the contact.
        a.IslandIndex = 0;
        b.IslandIndex = 1;
        var positions = new[]
        {
            new FixedPosition { Center = a.Sweep.C, Angle = a.Sweep.A },
            new FixedPosition { Center = b.Sweep.C, Angle = b.Sweep.A },
        };
        FixedTimeStep step = DriverStep;
        return new ContactSolverDef(ref step, 1, new[] { contact }, positions, new FixedVelocity[2]);
    }

    [Theory]
    [InlineData(981, true)] // exactly −3 slops still counts as solved
    [InlineData(982, false)]
    public void PositionPassSucceedsAtThreeSlopsMeasuredBeforeTheCorrection(long depthRaw, bool solved)
    {
        (ContactSolver solver, ContactSolverDef def) = CirclePair(depthRaw);

        // With a slop of raw 327 the limit is 3 × 327 = 981. At depth 982 the pass reports failure
        // although it has just reduced the overlap, because it judges the separation it found, not
        // the one it left.
        Assert.Equal(solved, solver.SolvePositionConstraints());
        Assert.True(def.Positions[1].Center.x > FixDecimal.One); // the pass pushed B away all the same
        solver.Reset();
        Assert.Null(solver.VelocityConstraints);
    }

    [Theory]
    [InlineData(490, true)] // −1.5 × 327 = −490.5 rounds up to −490
    [InlineData(491, false)]
    public void TimeOfImpactPositionPassSucceedsAtOneAndAHalfSlops(long depthRaw, bool solved)
    {
        (ContactSolver solver, _) = CirclePair(depthRaw);

        Assert.Equal(solved, solver.SolveTOIPositionConstraints(0, 1));
        solver.Reset();
    }

    [Fact]
    public void TimeOfImpactPositionPassMovesOnlyTheImpactBodies()
    {
        (ContactSolver solver, ContactSolverDef def) = CirclePair(5000);
        FixVector2 b = def.Positions[1].Center;

        // Index 7 belongs to no body of the contact, so B at index 1 counts as outside the impact
        // and must stay put, while A at index 0 takes the correction and moves to negative x.
        solver.SolveTOIPositionConstraints(0, 7);

        Assert.Equal(b.x.GetRaw, def.Positions[1].Center.x.GetRaw);
        Assert.True(def.Positions[0].Center.x < FixDecimal.Zero);
        solver.Reset();
    }

    [Fact]
    public void NoContactsMeansEveryPassSucceedsAndChangesNothing()
    {
        var positions = new FixedPosition[1];
        var velocities = new FixedVelocity[1];
        FixedTimeStep step = DriverStep;
        // A contact count of zero with an empty array is valid input: the loops have nothing to
        // visit and both position passes report success.
        var def = new ContactSolverDef(ref step, 0, Array.Empty<BaseContact>(), positions, velocities);
        var solver = new ContactSolver();

        solver.Setup(ref def);
        solver.InitializeVelocityConstraints();
        solver.WarmStart();
        solver.SolveVelocityConstraints();
        solver.StoreImpulses();

        Assert.True(solver.SolvePositionConstraints());
        Assert.True(solver.SolveTOIPositionConstraints(0, 0));
        solver.Reset();
    }

    /// <summary>
    /// A unit box resting on the ground, its two-point contact, and the solver's arrays for the contact's bodies A and
    /// B at island indices 0 and 1 with the box moving at <paramref name="velocity"/>; warm starting on.
    /// </summary>
    private static (BaseContact Contact, ContactSolverDef Def) RestingBox(FixVector2 velocity)
    {
        var s = new WorldScene();
        s.Ground();
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51");
        AddBox(box, "0.5", "0.5");
        // Thirty steps let the contact gather two points with stored impulses, which warm starting
        // can then pick up.
        s.Step(30);
        BaseContact contact = s.FirstContact;
        Assert.Equal(2, contact.CollisionInfo.m_pointCount);

        ContactSolverDef def = OneContact(contact, contact.MaterialA!.Rigidbody!, contact.MaterialB!.Rigidbody!);
        // Which of the contact's two materials belongs to the box is decided by the contact, so
        // the slot is looked up through the index OneContact has just assigned instead of being
        // fixed at 0 or 1.
        def.Velocities[box.IslandIndex].V = velocity;
        def.Step.WarmStarting = true;
        return (contact, def);
    }

    [Fact]
    public void IllConditionedPairIsSolvedOnItsFirstPointOnly()
    {
        (BaseContact contact, ContactSolverDef def) = RestingBox(new FixVector2(FixDecimal.Zero, D("-1")));

        // Both points at the same place: K is singular, so the block test must fail.
        contact.CollisionInfo.m_points[1].m_localPoint_Secondary = contact.CollisionInfo.m_points[0].m_localPoint_Secondary;
        // A recognisable value in the second point shows later whether StoreImpulses wrote to it.
        // Having been dropped from the constraint, the point must keep 12345.
        contact.CollisionInfo.m_points[1].m_normalImpulse = new FixDecimal(12345L);
        var solver = new ContactSolver();

        solver.Setup(ref def);
        solver.InitializeVelocityConstraints();
        // The failed block test lowers the record's point count to 1 and leaves K at zero, so the
        // velocity pass falls back to solving a single point.
        Assert.Equal(1, solver.VelocityConstraints![0].PointCount);
        Assert.Equal(FixDecimal.Zero, solver.VelocityConstraints[0].K.Ex.x);
        solver.SolveVelocityConstraints();
        solver.StoreImpulses();
        solver.Reset();

        Assert.True(contact.CollisionInfo.m_points[0].m_normalImpulse > FixDecimal.Zero);
        Assert.Equal(12345L, contact.CollisionInfo.m_points[1].m_normalImpulse.GetRaw);
    }

    [Fact]
    public void RecordsDescribeTheConstraintsBeingSolved()
    {
        (BaseContact contact, ContactSolverDef def) = RestingBox(new FixVector2(D("0.1"), D("-1")));
        // Taken by reference, so the comparisons after StoreImpulses see the values written back
        // into the contact and not an earlier copy.
        ref CollisionInfo manifold = ref contact.CollisionInfo;
        RigidBody b = contact.MaterialB!.Rigidbody!;
        FixedPosition[] positions = def.Positions;
        var solver = new ContactSolver();

        solver.Setup(ref def);
        solver.InitializeVelocityConstraints();

        ContactPositionConstraint pc = solver.PositionConstraints![0];
        Assert.Equal((manifold.m_collisionType, 2, 0, 1), (pc.Type, pc.PointCount, pc.IndexA, pc.IndexB));
        Assert.Equal(manifold.m_localNormal, pc.LocalNormal);
        Assert.Equal(manifold.m_localPoint, pc.LocalPoint);
        Assert.Equal(manifold.m_points[1].m_localPoint_Secondary, pc.LocalPoints[1]);
        Assert.Equal((contact.MaterialA!.Shape!.Radius, contact.MaterialB!.Shape!.Radius), (pc.RadiusA, pc.RadiusB));
        Assert.Equal((b.InvMass, b.InverseInertia), (pc.InvMassB, pc.InvIb));

        ContactVelocityConstraint vc = solver.VelocityConstraints![0];
        Assert.Equal((0, 2, 0, 1), (vc.ContactIndex, vc.PointCount, vc.IndexA, vc.IndexB));
        Assert.Equal((contact.Friction, b.InvMass, b.InverseInertia), (vc.Friction, vc.InvMassB, vc.InvIb));
        FixVector2 n = vc.Normal;
        FixDecimal[] k = new FixDecimal[2];
        for (int j = 0; j < 2; j++)
        {
            VelocityConstraintPoint p = vc.Points[j];
            // Both arms reach the same world point.
            Assert.Equal(positions[1].Center - positions[0].Center, p.Ra - p.Rb);
            FixDecimal rnA = FixVector2.Cross(p.Ra, n), rnB = FixVector2.Cross(p.Rb, n);
            // The effective mass is recomputed with the same grouping the solver is expected to
            // use. Fixed-point products round at each step, so (I × rn) × rn and I × (rn × rn) can
            // differ by a raw step, and the comparisons are exact.
            k[j] = vc.InvMassA + vc.InvMassB + (vc.InvIa * rnA) * rnA + (vc.InvIb * rnB) * rnB;
            Assert.Equal(FixDecimal.One / k[j], p.NormalMass);
            Assert.Equal(manifold.m_points[j].m_normalImpulse, p.NormalImpulse); // the first step's ratio is one here
        }

        // K holds each point's own effective mass on its diagonal and the coupling between the
        // points off it. The block solver's NormalMass must be the exact inverse of that matrix.
        Assert.Equal((k[0], k[1]), (vc.K.Ex.x, vc.K.Ey.y));
        Assert.Equal(vc.K.Ex.y, vc.K.Ey.x);
        FixMatrix2x2 inverse = vc.K.GetInverseMatrix();
        Assert.Equal((inverse.Ex, inverse.Ey), (vc.NormalMass.Ex, vc.NormalMass.Ey));

        solver.SolveVelocityConstraints();
        solver.StoreImpulses();
        // The record is fetched again so that the comparison uses the impulses accumulated by the
        // solve, not those from initialization.
        vc = solver.VelocityConstraints[0];
        for (int j = 0; j < 2; j++)
        {
            Assert.Equal(manifold.m_points[j].m_normalImpulse, vc.Points[j].NormalImpulse);
            Assert.Equal(manifold.m_points[j].m_tangentImpulse, vc.Points[j].TangentImpulse);
        }

        Assert.True(vc.Points[0].TangentImpulse != FixDecimal.Zero); // the sideways speed was braked
        solver.Reset();
    }
}
