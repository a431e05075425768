/*
 * Checks how a RigidBody keeps its mass data, type, enabled state, velocity and transform
 * consistent with the contacts and broad-phase proxies of its world. A test builds a WorldScene,
 * adds bodies and boxes, changes one property or calls one method, and reads the result, often
 * before any step, to show which effects are immediate and which wait for the next step. Expected
 * numbers are mostly exact, given as raw fixed-point values where 65536 is 1.0. Two tests use
 * Sweep alone, the record that holds a body's start and end pose during a step.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Tests.PhysicsCore.Contacts;
using Moltrix.Tests.PhysicsCore.Worlds;
using static Moltrix.Tests.Fx;
using static Moltrix.Tests.PhysicsCore.Worlds.WorldScene;

namespace Moltrix.Tests.PhysicsCore.Bodies;

public class RigidBodyTests
{
    /// <summary>
    /// The definition sets only damping and Awake, so every other value checked here is a default.
    /// Awake = true is overruled by the static type.
    /// </summary>
    [Fact]
    public void DefinitionDefaultsDescribeAnEnabledStaticBody()
    {
        var s = new WorldScene();
        var def = new RigidBodyDef { LinearDamping = D("0.3"), AngularDamping = D("0.7"), Awake = true };
        RigidBody body = s.Body(ref def);

        Assert.Equal(RigidbodyTypeEnum.Static, body.RigidbodyType);
        Assert.False(body.IsAwake); // a static body is never made awake
        Assert.True(body.IsEnabled);
        Assert.True((body.Flags & RigidbodyFlags.AutoSleep) != 0);
        Assert.Equal(FixDecimal.One, body.gravityFactor);
        Assert.Equal((D("0.3"), D("0.7")), (body.damping, body.angularDamping));
        Assert.Equal((FixDecimal.Zero, FixDecimal.Zero, FixDecimal.Zero, FixDecimal.Zero), (body.Mass, body.InvMass, body.Inertia, body.InverseInertia));
        // Without mass data the centre of mass coincides with the body's position.
        Assert.Equal(body.GetPosition(), body.Sweep.C);
    }

    /// <summary>
    /// The box sizes are half extents, so "1", "1" is a 2 by 2 box with area 4. Density 1 gives
    /// mass 4.0 and an inverse of 0.25, which is 16384 raw. The first box, with density 0, leaves
    /// the mass at zero even on a dynamic body.
    /// </summary>
    [Fact]
    public void MaterialWithDensityRecomputesTheMassDataAndZeroDensityDoesNot()
    {
        var s = new WorldScene();
        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        AddBox(body, "1", "1", density: "0");
        Assert.Equal(FixDecimal.Zero, body.Mass);

        AddBox(body, "1", "1", density: "1");

        Assert.Equal(262144L, body.Mass.GetRaw); // 4.0
        Assert.Equal(16384L, body.InvMass.GetRaw);
        Assert.True(body.InverseInertia > FixDecimal.Zero);
    }

    /// <summary>
    /// Two 1 by 1 boxes centred at x = -1 and x = 1 balance each other, so the weighted centre is
    /// 0.
    /// </summary>
    [Fact]
    public void TwoEqualMaterialsOnEitherSideCentreTheMassAtTheOrigin()
    {
        var s = new WorldScene();
        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        FixVector2 left = V("-1", "0");
        FixVector2 right = V("1", "0");
        FixDecimal none = FixDecimal.Zero;
        Shape_Polygon a = Box("0.5", "0.5");
        // The offset and the angle are passed by reference, so even the zero angle needs a
        // variable.
        a.SetAsBox(D("0.5"), D("0.5"), ref left, ref none);
        Shape_Polygon b = Box("0.5", "0.5");
        b.SetAsBox(D("0.5"), D("0.5"), ref right, ref none);

        body.CreateMaterial(Material(a));
        body.CreateMaterial(Material(b));

        // The tolerance of 0.0001 is about 6 raw units and allows for fixed-point rounding in the
        // weighted centre.
        Within(body.Sweep.LocalCenter.x, D("-0.0001"), D("0.0001"));
        a.ComputeMass(out MassData ma, FixDecimal.One);
        b.ComputeMass(out MassData mb, FixDecimal.One);
        FixVector2 c = body.Sweep.LocalCenter;
        // The same m·|c|² term is subtracted on both sides, so the comparison comes down to
        // body.Inertia being exactly the sum of the two shapes' inertia.
        FixDecimal expected = (ma.RotationInertia + mb.RotationInertia) - body.Mass * FixVector2.Dot(c, c);
        Assert.Equal(expected.GetRaw, (body.Inertia - body.Mass * FixVector2.Dot(c, c)).GetRaw);
    }

    /// <summary>
    /// A body created with the flag gets no inverse inertia when its box is added. Setting the flag
    /// later changes nothing until the mass data is computed again, so a caller who wants rotation
    /// to stop must also call ResetMassData.
    /// </summary>
    [Fact]
    public void FrozenRotationGivesNoInertiaAtTheNextRecomputation()
    {
        var s = new WorldScene();
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Dynamic, FreezeRotation = true };
        RigidBody frozen = s.Body(ref def);
        AddBox(frozen, "1", "1");
        Assert.Equal(FixDecimal.Zero, frozen.InverseInertia);

        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "5", "0");
        AddBox(body, "1", "1");
        FixDecimal inverse = body.InverseInertia;
        body.IsFreezeRotation = true;
        Assert.Equal(inverse, body.InverseInertia); // not recomputed by the flag alone
        body.ResetMassData();
        Assert.Equal(FixDecimal.Zero, body.InverseInertia);
    }

    /// <summary>
    /// SetMassData takes the inertia about the body's origin and moves it to the centre of mass by
    /// subtracting m·|c|². In the last row that is 0.5 - 2 · 1 = -1.5, which is not positive, so
    /// the inverse becomes 0.
    /// </summary>
    [Theory]
    [InlineData("-1", "0", "0", "0", 65536, 0)] // mass of zero or below becomes one
    [InlineData("2", "1", "0", "0", 131072, 65536)]
    [InlineData("2", "0.5", "1", "0", 131072, 0)] // inertia about the origin below m·|c|²: no rotation, never a negative inverse
    public void SetMassDataReplacesTheMassData(string mass, string inertia, string cx, string cy, long expectedMass, long expectedInverseInertia)
    {
        var s = new WorldScene();
        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        var md = new MassData { Mass = D(mass), Center = V(cx, cy), RotationInertia = D(inertia) };

        body.SetMassData(ref md);

        Assert.Equal(expectedMass, body.Mass.GetRaw);
        Assert.Equal((FixDecimal.One / body.Mass).GetRaw, body.InvMass.GetRaw);
        Assert.True(body.InverseInertia >= FixDecimal.Zero);
        // The expected raw value only selects the branch. The comparison with 1 / inertia holds
        // because the centre is at the origin in that row, so nothing is subtracted.
        if (expectedInverseInertia != 0) Assert.Equal(FixDecimal.One / D(inertia), body.InverseInertia);
        else Assert.Equal(FixDecimal.Zero, body.InverseInertia);
    }

    /// <summary>
    /// A 1 by 0.5 box with density 3 has mass 1.5. Reading the mass data and writing it back must
    /// not shift a single raw unit, or repeated round trips would drift.
    /// </summary>
    [Fact]
    public void MassDataRoundTripIsStable()
    {
        var s = new WorldScene();
        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        AddBox(body, "0.5", "0.25", density: "3");
        MassData md = body.GetMassData();
        (long, long, long) before = (body.Mass.GetRaw, body.InvMass.GetRaw, body.InverseInertia.GetRaw);

        body.SetMassData(ref md);

        Assert.Equal(before, (body.Mass.GetRaw, body.InvMass.GetRaw, body.InverseInertia.GetRaw));
    }

    /// <summary>
    /// The type change has to do all of this at once, without a step: clear both velocities, put
    /// the body to sleep and destroy its contacts, with one End event for the listener. The mass
    /// survives, so 3 is still there.
    /// </summary>
    [Fact]
    public void ChangingAKinematicBodyToStaticStopsItAndEndsItsContacts()
    {
        var s = new WorldScene(gravityY: "0");
        var listener = new RecordingContactListener();
        s.World.ContactsManager.SetContactListener(listener);
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Kinematic, LinearVelocity = V("1", "0"), AngularVelocity = D("2") };
        RigidBody body = s.Body(ref def);
        AddBox(body, "0.5", "0.5");
        // Set after the box is added, because adding a material can recompute the mass data and
        // replace the 3.
        var md = new MassData { Mass = D("3") };
        body.SetMassData(ref md);
        // Two boxes of width 1 with centres 0.5 apart overlap, so the step below creates exactly
        // one contact.
        AddBox(s.Body(RigidbodyTypeEnum.Dynamic, "0.5", "0"), "0.5", "0.5");
        s.Step();
        Assert.Equal(1, s.ContactCount);

        body.RigidbodyType = RigidbodyTypeEnum.Static;

        Assert.Equal((FixVector2.zero, FixDecimal.Zero), (body.velocity, body.angularVelocity));
        Assert.False(body.IsAwake);
        Assert.Equal(0, s.ContactCount);
        Assert.Empty(body.ContactEdges);
        Assert.Equal(1, listener.Count("End"));
        Assert.Equal(D("3"), body.Mass);
    }

    /// <summary>
    /// The type setter does not compute mass from the materials already present. The body is awake
    /// and dynamic but has mass 0 until its mass data is set or recomputed.
    /// </summary>
    [Fact]
    public void ChangingAStaticBodyToDynamicWakesItWithoutMass()
    {
        var s = new WorldScene();
        RigidBody body = s.Body(RigidbodyTypeEnum.Static, "0", "0");
        AddBox(body, "0.5", "0.5");

        body.RigidbodyType = RigidbodyTypeEnum.Dynamic;

        Assert.True(body.IsAwake);
        Assert.Equal(FixDecimal.Zero, body.Mass);
    }

    /// <summary>
    /// Disabling acts at once on proxies and contacts. Enabling restores the proxy at once but only
    /// flags the search for contacts, so the contact comes back with the next step and not before.
    /// </summary>
    [Fact]
    public void DisablingRemovesProxiesAndContactsAndEnablingAsksForANewSearch()
    {
        var s = new WorldScene();
        s.Ground();
        // With a half height of 0.5 the box's lower edge starts at y = 0.01, so five steps are
        // enough to bring it into contact with the ground.
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51");
        VurnMaterial material = AddBox(box, "0.5", "0.5");
        s.Step(5);
        int proxies = s.World.ContactsManager.BroadPhase.ProxyCount;

        box.IsEnabled = false;

        Assert.Equal(0, material.ProxyCount);
        // Only the box's own proxy goes; the ground keeps its proxy.
        Assert.Equal(proxies - 1, s.World.ContactsManager.BroadPhase.ProxyCount);
        Assert.Equal(0, s.ContactCount);
        FixVector2 frozen = box.GetPosition();
        s.Step(10);
        Assert.Equal(frozen, box.GetPosition()); // a disabled body takes no part in the step

        box.IsEnabled = true;

        Assert.Equal(1, material.ProxyCount);
        Assert.True(s.World.NeedCheckNewContacts);
        s.Step();
        Assert.Equal(1, s.ContactCount);
    }

    /// <summary>
    /// A zero velocity does not wake a kinematic body, a nonzero one does. For a dynamic body the
    /// call has no effect at all, neither on velocity nor on sleep.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyTypeEnum.Kinematic, "0", false, false)]
    [InlineData(RigidbodyTypeEnum.Kinematic, "1", true, true)]
    [InlineData(RigidbodyTypeEnum.Dynamic, "1", false, false)] // a dynamic body is left unchanged
    public void SetVelocityServesStaticAndKinematicBodies(RigidbodyTypeEnum type, string vx, bool wakes, bool stored)
    {
        var s = new WorldScene();
        RigidBody body = s.Body(type, "0", "0");
        // Put to sleep first, so that IsAwake afterwards shows only what SetVelocity did.
        body.IsAwake = false;
        var v = V(vx, "0");

        body.SetVelocity(ref v);

        Assert.Equal(wakes, body.IsAwake);
        Assert.Equal(stored ? v : FixVector2.zero, body.velocity);
    }

    /// <summary>
    /// Torque is the cross product r.x · F.y - r.y · F.x. For r = (0, 1) and F = (1, 0) that is 0 ·
    /// 0 - 1 · 1 = -1, or -65536 raw. A force through the centre adds none.
    /// </summary>
    [Theory]
    [InlineData("0", "0", 0)]
    [InlineData("0", "1", -65536)] // a force (1, 0) one unit above the centre turns clockwise
    public void ApplyForceAddsTorqueAboutTheCentreOfMass(string px, string py, long torque)
    {
        var s = new WorldScene();
        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        body.IsAwake = false;
        var force = V("1", "0");
        var point = V(px, py);

        // The body has no material and so no mass, yet the force and torque are stored and the
        // body is woken.
        body.ApplyForce(ref force, ref point);

        Assert.True(body.IsAwake);
        Assert.Equal(force, body.Force);
        Assert.Equal(torque, body.Torque.GetRaw);
    }

    /// <summary>
    /// No material was added, so the dynamic body has mass 0 and an impulse cannot change its
    /// velocity. A kinematic body ignores impulses and forces alike, and its force sum stays zero.
    /// </summary>
    [Fact]
    public void ImpulsesAndForcesOnlyMoveDynamicBodiesWithMass()
    {
        var s = new WorldScene();
        RigidBody massless = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        RigidBody kinematic = s.Body(RigidbodyTypeEnum.Kinematic, "0", "0");
        var impulse = V("1", "2");
        FixVector2 at = FixVector2.zero;

        massless.ApplyImpulse(ref impulse, ref at);
        kinematic.ApplyImpulse(ref impulse, ref at);
        kinematic.ApplyForce(ref impulse, ref at);

        Assert.Equal(FixVector2.zero, massless.velocity);
        Assert.Equal(FixVector2.zero, kinematic.velocity);
        Assert.Equal(FixVector2.zero, kinematic.Force);
    }

    /// <summary>
    /// Advance moves the start by (alpha - Alpha0) / (1 - Alpha0) of what remains. From 0 to 0.5
    /// that is half of (2, 4), giving (1, 2). From 0.5 to 0.75 it is 0.25 / 0.5, half of the
    /// remaining (1, 2), giving (1.5, 3).
    /// </summary>
    [Fact]
    public void SweepAdvanceMeasuresFromTheCurrentStart()
    {
        var sweep = new Sweep { C0 = V("0", "0"), C = V("2", "4"), A0 = D("0"), A = D("1") };

        sweep.Advance(D("0.5"));
        Assert.Equal((V("1", "2"), D("0.5"), D("0.5")), (sweep.C0, sweep.A0, sweep.Alpha0));

        sweep.Advance(D("0.75"));
        Assert.Equal((V("1.5", "3"), D("0.75")), (sweep.C0, sweep.A0));

        sweep.Advance(FixDecimal.One);
        sweep.Advance(FixDecimal.One); // at Alpha0 = 1 the zero divisor leaves the sweep where it is
        Assert.Equal(V("2", "4"), sweep.C0);
    }

    /// <summary>
    /// Both angles are shifted by the same full turn, chosen from A0. -1 becomes about 5.28 and
    /// -0.5 about 5.78, so the rotation of 0.5 between them is preserved.
    /// </summary>
    [Fact]
    public void SweepNormalizeBringsTheStartAngleIntoOneTurn()
    {
        var sweep = new Sweep { A0 = D("-1"), A = D("-0.5") };

        sweep.Normalize();

        Assert.Equal((D("-1") + Settings.Pi2).GetRaw, sweep.A0.GetRaw);
        Assert.Equal((D("-0.5") + Settings.Pi2).GetRaw, sweep.A.GetRaw);
    }

    /// <summary>
    /// Position, angle and proxy box must all be current when the call returns, without a step. New
    /// contacts are only flagged and are searched for later.
    /// </summary>
    [Fact]
    public void SetTransformTeleportsTheBodyAndItsProxies()
    {
        var s = new WorldScene(gravityY: "0");
        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        VurnMaterial material = AddBox(body, "0.5", "0.5");
        s.Step();
        var to = V("10", "3");
        FixDecimal angle = D("0.5");

        body.SetTransform(ref to, ref angle);

        Assert.Equal(to, body.GetPosition());
        Assert.Equal(angle, body.GetRadian());
        Assert.True(s.World.NeedCheckNewContacts);
        Within(material.Proxies![0].m_boundBox.Center.x, D("9.9"), D("10.1"));
    }

    /// <summary>
    /// The first call is made with no hook set and must simply return. After SetContactEvent the
    /// hook receives the other body, not the one it was set on.
    /// </summary>
    [Fact]
    public void ContactEventCallsTheHookWhenOneIsSet()
    {
        var s = new WorldScene();
        RigidBody a = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        RigidBody b = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        a.OnContactEvent(b);
        RigidBody? seen = null;
        a.SetContactEvent(other => seen = other);

        a.OnContactEvent(b);

        Assert.Same(b, seen);
    }

    /// <summary>
    /// Dispose on a body still in the world must first remove it from the body list and end its
    /// contacts, and its materials must lose their back reference. CreateMaterial on a disposed
    /// body returns null instead of throwing.
    /// </summary>
    [Fact]
    public void DisposingALiveBodyDetachesItFromTheWorldFirst()
    {
        var s = new WorldScene();
        s.Ground();
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51");
        VurnMaterial material = AddBox(box, "0.5", "0.5");
        s.Step(5);

        box.Dispose();

        Assert.DoesNotContain(box, s.World.BodyList);
        Assert.Equal(0, s.ContactCount);
        Assert.Null(material.Rigidbody);
        Assert.Empty(box.ContactEdges);
        Assert.Null(box.CreateMaterial(Material(Box("1", "1"))));
        // Stepping on shows that the world holds no leftover reference to the disposed body that
        // would break a step.
        s.Step(5);
    }
}
