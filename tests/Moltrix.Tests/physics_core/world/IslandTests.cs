/*
 * Checks how a world step integrates velocity, clamps motion, keeps sleep time and gathers
 * touching bodies into islands. Most tests build a WorldScene, add bodies, call Step and compare
 * the body's state with a value worked out here from H. Where the arithmetic can be reproduced
 * exactly the comparison is on raw fixed-point values; elsewhere a narrow range is used. The last
 * test drives an Island directly, without stepping a world.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Tests.PhysicsCore.Contacts;
using static Moltrix.Tests.Fx;
using static Moltrix.Tests.PhysicsCore.Worlds.WorldScene;

namespace Moltrix.Tests.PhysicsCore.Worlds;

public class IslandTests
{
    /// <summary>
    /// Step length used for the expected values. It has to equal the step that WorldScene.Step
    /// passes to the world, or the raw comparisons below fail.
    /// </summary>
    private static readonly FixDecimal H = new FixDecimal(1092L);

    [Theory]
    [InlineData("0", "0", 10)]
    [InlineData("0.5", "0.25", 10)]
    [InlineData("2", "3", 45)]
    public void DampingAppliesItsFactorOncePerStep(string linear, string angular, int steps)
    {
        var s = new WorldScene(gravityY: "0");
        var def = new RigidBodyDef
        {
            BodyType = RigidbodyTypeEnum.Dynamic,
            LinearDamping = D(linear),
            AngularDamping = D(angular),
            LinearVelocity = V("3", "-2"),
            AngularVelocity = D("1.5"),
        };
        RigidBody body = s.Body(ref def);
        AddCircle(body, "0.5");

        // The factor is 1 / (1 + damping * H). With damping 0 it is exactly 1, so the first row
        // expects 3, -2 and 1.5 unchanged.
        FixDecimal f = FixDecimal.One / (FixDecimal.One + D(linear) * H);
        FixDecimal fa = FixDecimal.One / (FixDecimal.One + D(angular) * H);
        FixDecimal vx = D("3");
        FixDecimal vy = D("-2");
        FixDecimal w = D("1.5");
        // Multiplies once per step instead of using a power, because each fixed-point product
        // rounds and the raw results must match bit for bit.
        for (int i = 0; i < steps; i++)
        {
            vx = f * vx;
            vy = f * vy;
            w = fa * w;
        }

        s.Step(steps);

        Assert.Equal((vx.GetRaw, vy.GetRaw, w.GetRaw), (body.velocity.x.GetRaw, body.velocity.y.GetRaw, body.angularVelocity.GetRaw));
    }

    [Theory]
    [InlineData("200", "0")]
    [InlineData("-150", "90")]
    public void TranslationPerStepIsClampedToTwo(string vx, string vy)
    {
        // Gravity is off so that the clamp alone decides the speed.
        var s = new WorldScene(gravityY: "0");
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Dynamic, LinearVelocity = V(vx, vy) };
        RigidBody body = s.Body(ref def);
        AddCircle(body, "0.5");

        s.Step();

        // Uses the velocity after the step, so the clamp must have shortened the velocity itself
        // and not just the displacement. The diagonal row shows that the limit is on the length of
        // the move, with both axes scaled together.
        FixDecimal moved = (H * body.velocity).magnitude;
        Within(moved, D("1.999"), D("2.001"));
        // The body started at the origin, so its distance from there is the move of this single
        // step.
        Within(body.GetPosition().magnitude, D("1.999"), D("2.001"));
    }

    [Theory]
    [InlineData("200")]
    [InlineData("-120")]
    public void RotationPerStepIsClampedWithItsSign(string w)
    {
        var s = new WorldScene(gravityY: "0");
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Dynamic, AngularVelocity = D(w) };
        RigidBody body = s.Body(ref def);
        AddCircle(body, "0.5");

        s.Step();

        FixDecimal turned = H * body.angularVelocity;
        // The limit is about a quarter turn (pi/2 radians) and takes the sign of the starting
        // spin: 200 gives 1.5708, -120 gives -1.5708.
        FixDecimal expected = D(w) > FixDecimal.Zero ? D("1.5708") : D("-1.5708");
        Within(turned, expected - D("0.001"), expected + D("0.001"));
        Within(body.GetRadian(), expected - D("0.001"), expected + D("0.001"));
    }

    [Fact]
    public void KinematicBodyMovesWithItsOwnVelocityOnly()
    {
        // Gravity stays on here, so the unchanged y below shows that a kinematic body ignores it,
        // just as the unchanged x velocity shows that damping and the applied force have no
        // effect.
        var s = new WorldScene();
        var def = new RigidBodyDef
        {
            BodyType = RigidbodyTypeEnum.Kinematic,
            LinearVelocity = V("1.5", "0"),
            LinearDamping = D("5"),
        };
        RigidBody body = s.Body(ref def);
        AddBox(body, "0.5", "0.5");
        var force = V("100", "100");
        FixVector2 point = body.GetPosition();
        body.ApplyForce(ref force, ref point);

        s.Step(60);

        // The step's displacement is rounded once and then multiplied by a whole number, which is
        // exact, so it equals 60 repeated additions from zero.
        FixDecimal stepX = H * D("1.5");
        Assert.Equal((stepX * new FixDecimal(60)).GetRaw, body.GetPosition().x.GetRaw);
        Assert.Equal(0L, body.GetPosition().y.GetRaw);
        Assert.Equal(D("1.5").GetRaw, body.velocity.x.GetRaw);
    }

    [Fact]
    public void StaticBodyWithAVelocityIsNotMovedByTheIsland()
    {
        var s = new WorldScene();
        RigidBody ground = s.Ground();
        var v = V("3", "0");
        ground.SetVelocity(ref v);
        // The box starts 0.01 above the ground's top face and lands on it, which brings the ground
        // into an island while it carries a velocity.
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51");
        AddBox(box, "0.5", "0.5");

        s.Step(60);

        Assert.Equal((0L, D("-0.5").GetRaw), (ground.GetPosition().x.GetRaw, ground.GetPosition().y.GetRaw));
        Assert.False(ground.IsAwake);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)] // no auto-sleep: the sleep time stays zero
    [InlineData(true, false)] // sleeping switched off: the sleep time is left alone
    public void SleepTimeAccumulatesButNoBodyFallsAsleep(bool autoSleep, bool worldAllowsSleep)
    {
        var s = new WorldScene();
        s.World.AllowSleep = worldAllowsSleep;
        s.Ground();
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Dynamic, Position = V("0", "0.51"), AllowSleep = autoSleep };
        RigidBody box = s.Body(ref def);
        AddBox(box, "0.5", "0.5");

        s.Step(300);

        Assert.True(box.IsAwake);
        // The timer grows only when both the body and the world allow sleep. The range leaves room
        // for the short drop at the start; in the other two rows the value must be exactly zero.
        if (autoSleep && worldAllowsSleep) Within(box.SleepTime, D("3"), D("5"));
        else Assert.Equal(FixDecimal.Zero, box.SleepTime);
    }

    [Fact]
    public void AsleepBodyIsPulledIntoTheIslandOfAnAwakeBodyTouchingIt()
    {
        var s = new WorldScene();
        s.Ground();
        RigidBody lower = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51");
        AddBox(lower, "0.5", "0.5");
        s.Step(60);
        // Put to sleep by hand after settling, since stepping alone does not do it (see the sleep
        // time test).
        lower.IsAwake = false;
        // The lower box's top is near y = 1, so this one starts with its bottom at 1.1 and falls
        // about 0.1 onto the sleeping box.
        RigidBody upper = s.Body(RigidbodyTypeEnum.Dynamic, "0", "1.6");
        AddBox(upper, "0.5", "0.5");

        s.Step(60);

        Assert.True(lower.IsAwake);
        // Resting on the lower box puts the centre near 1.5; a smaller value would mean it was not
        // held up.
        Within(upper.GetPosition().y, D("1.5"), D("1.6"));
    }

    [Fact]
    public void StaticGroundJoinsEveryIslandThatTouchesIt()
    {
        var s = new WorldScene();
        s.Ground();
        // The boxes are 10 apart and never touch each other, so the ground is their only common
        // body.
        RigidBody left = s.Body(RigidbodyTypeEnum.Dynamic, "-5", "0.51");
        AddBox(left, "0.5", "0.5");
        RigidBody right = s.Body(RigidbodyTypeEnum.Dynamic, "5", "0.51");
        AddBox(right, "0.5", "0.5");

        s.Step(120);

        // Each box is its own island; both need the ground in theirs to be held up.
        Within(left.GetPosition().y, D("0.5"), D("0.53"));
        Within(right.GetPosition().y, D("0.5"), D("0.53"));
    }

    /// <summary>
    /// Island marks left on the contacts from outside are cleared before the islands are built, whether the
    /// contact pass clears them (no listener) or the island solve does: a marked contact that was skipped would
    /// let the box sink into the ground.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContactsMarkedBeforeTheStepStillJoinTheirIsland(bool withListener)
    {
        var marked = new WorldScene();
        var plain = new WorldScene();
        RigidBody box = Resting(marked, withListener);
        RigidBody twin = Resting(plain, withListener);

        for (int i = 0; i < 30; i++)
        {
            // Sets the mark again before each step and keeps the other flags. Only the marked
            // world gets it; the twin is the reference.
            foreach (BaseContact contact in marked.World.ContactsManager.ContactList) contact.Flags |= ContactFlag.IslandFlag;
            marked.Step();
            plain.Step();
        }

        // Both worlds are built and stepped alike, so any raw difference comes from the marks.
        Assert.Equal(
            (twin.Sweep.C.x.GetRaw, twin.Sweep.C.y.GetRaw, twin.Sweep.A.GetRaw, twin.velocity.y.GetRaw),
            (box.Sweep.C.x.GetRaw, box.Sweep.C.y.GetRaw, box.Sweep.A.GetRaw, box.velocity.y.GetRaw));
        // Equality alone would also hold if both boxes sank, so the height is checked too.
        Within(box.GetPosition().y, D("0.48"), D("0.53"));
    }

    /// <summary>
    /// Steps 30 times so that the box has landed and its contact is in the list before the caller
    /// starts marking. The listener goes in first, so it is present from the first step.
    /// </summary>
    private static RigidBody Resting(WorldScene s, bool withListener)
    {
        if (withListener) s.World.ContactsManager.SetContactListener(new RecordingContactListener());
        s.Ground();
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0.2", "0.51");
        AddBox(box, "0.5", "0.5");
        s.Step(30);
        return box;
    }

    [Fact]
    public void IslandResetGivesItsArraysBack()
    {
        var island = new Kelto.Moltrix.Core.World.Island();
        // This world only serves to create a body; it is never stepped.
        var s = new WorldScene();
        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");

        island.InitSetup(3, 2, null);
        island.Add(body);
        Assert.Equal((1, 0), (island.BodyCount, body.IslandIndex));
        // The array may be longer than the requested 3, so only the lower bound is checked.
        Assert.True(island.Bodies!.Length >= 3);
        island.Reset();

        Assert.Null(island.Bodies);
        Assert.Null(island.Contacts);
        Assert.Equal(0, island.BodyCount);
        // A second reset, with the arrays already null, must not throw.
        island.Reset();
    }
}
