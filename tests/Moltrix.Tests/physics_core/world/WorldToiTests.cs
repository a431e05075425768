using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Rigidbody;
using static Moltrix.Tests.Fx;
using static Moltrix.Tests.PhysicsCore.Worlds.ToiWorld;

namespace Moltrix.Tests.PhysicsCore.Worlds;

/// <summary>The world's time-of-impact pass: tunnelling, event order, sub-stepping and undo.</summary>
public sealed class WorldToiTests
{
    // 100 units/s moves 1.67 units per step: far more than a 0.1 thick wall and a 0.5 wide circle.
    private static readonly FixVector2 Fast = V("100", "0");

    [Theory]
    [InlineData(RigidbodyTypeEnum.Static, false, false)]
    [InlineData(RigidbodyTypeEnum.Static, true, false)]
    [InlineData(RigidbodyTypeEnum.Dynamic, true, false)]
    // Two ordinary dynamic bodies are left to the discrete step, which a thin plank does not stop.
    [InlineData(RigidbodyTypeEnum.Dynamic, false, true)]
    public void FastCircleAgainstThinWall(RigidbodyTypeEnum wallType, bool continuous, bool passes)
    {
        World world = Create();
        // Starting at -4.2 the discrete positions (-0.87, then 0.80) straddle the plank without overlapping it.
        RigidBody circle = Body(world, RigidbodyTypeEnum.Dynamic, V("-4.2", "0"), Fast, continuous);
        Circle(circle, "0.25");
        RigidBody wall = Body(world, wallType, V("0", "0"), FixVector2.zero);
        Box(wall, "0.05", "2");

        bool everPassed = false;
        for (int i = 0; i < 30; i++)
        {
            world.Step(DriverStep);
            everPassed |= circle.GetPosition().x > wall.GetPosition().x;
        }

        Assert.Equal(passes, everPassed);
        if (!passes)
            Assert.True(circle.GetPosition().x < wall.GetPosition().x - D("0.25"), "the circle rests against the wall's near side");
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    public void ContinuousFlagChangedAfterTheContactExistsDecidesTunnelling(bool makeContinuous, bool throughFlagCall, bool passes)
    {
        World world = Create();
        // Close enough for the fat boxes to overlap, so the contact exists before the flag changes.
        RigidBody circle = Body(world, RigidbodyTypeEnum.Dynamic, V("-0.4", "0"), FixVector2.zero, bullet: !makeContinuous);
        Circle(circle, "0.25");
        RigidBody plank = Body(world, RigidbodyTypeEnum.Dynamic, V("0", "0"), FixVector2.zero);
        Box(plank, "0.05", "2");
        world.Step(DriverStep);
        Assert.Single(world.ContactsManager.ContactList);

        if (throughFlagCall && makeContinuous) circle.SetFlag(RigidbodyFlags.IsContinuousDynamic);
        else if (throughFlagCall) circle.UnsetFlag(RigidbodyFlags.IsContinuousDynamic);
        else circle.IsContinuous = makeContinuous;
        circle.velocity = Fast;

        bool everPassed = false;
        for (int i = 0; i < 5; i++)
        {
            world.Step(DriverStep);
            everPassed |= circle.GetPosition().x > plank.GetPosition().x;
        }

        Assert.Equal(passes, everPassed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SubSteppingHandlesOneImpactPerStep(bool subStepping)
    {
        var recorder = new BeginRecorder();
        World world = Create(recorder);
        world.SubStepping = subStepping;
        RigidBody wallNear = Body(world, RigidbodyTypeEnum.Static, V("0", "0"), FixVector2.zero);
        Box(wallNear, "0.05", "1");
        RigidBody wallFar = Body(world, RigidbodyTypeEnum.Static, V("0", "5"), FixVector2.zero);
        Box(wallFar, "0.05", "1");
        // Both reach their wall within the first step, the first one earlier.
        RigidBody early = Body(world, RigidbodyTypeEnum.Dynamic, V("-0.6", "0"), Fast, bullet: true, sortKey: 1);
        Circle(early, "0.25");
        RigidBody late = Body(world, RigidbodyTypeEnum.Dynamic, V("-1.2", "5"), Fast, bullet: true, sortKey: 2);
        Circle(late, "0.25");

        for (recorder.Step = 1; recorder.Step <= 3; recorder.Step++)
            world.Step(DriverStep);

        Assert.Equal(2, recorder.Begins.Count);
        Assert.Same(early, recorder.Begins[0].B);
        Assert.Equal(1, recorder.Begins[0].Step);
        Assert.Same(late, recorder.Begins[1].B);
        Assert.Equal(subStepping ? 2 : 1, recorder.Begins[1].Step);
        Assert.True(early.GetPosition().x < FixDecimal.Zero && late.GetPosition().x < FixDecimal.Zero);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void EqualImpactFractionsGoToTheEarlierContact(int lowerKey, int upperKey)
    {
        var recorder = new BeginRecorder { Step = 1 };
        World world = Create(recorder);
        world.SubStepping = true;
        // The two pairs differ by a whole-unit shift in y, which every product carries exactly:
        // their impact fractions are bit-identical, so only the contact order can decide.
        Box(Body(world, RigidbodyTypeEnum.Static, V("0", "0"), FixVector2.zero), "0.05", "1");
        Box(Body(world, RigidbodyTypeEnum.Static, V("0", "5"), FixVector2.zero), "0.05", "1");
        RigidBody lower = Body(world, RigidbodyTypeEnum.Dynamic, V("-1", "0"), Fast, bullet: true, sortKey: lowerKey);
        Circle(lower, "0.25");
        RigidBody upper = Body(world, RigidbodyTypeEnum.Dynamic, V("-1", "5"), Fast, bullet: true, sortKey: upperKey);
        Circle(upper, "0.25");

        world.Step(DriverStep);

        var first = Assert.Single(recorder.Begins);
        Assert.Same(lowerKey < upperKey ? lower : upper, first.B);
        Assert.Equal(first.Contact, world.ContactsManager.ContactList.First!.Value);
    }

    [Fact]
    public void EachContactTakesPartInAtMostNineEventsPerStep()
    {
        // A bouncing bullet in a gap of 0.04 between two walls would hit them some forty times in one step.
        World world = Create();
        Box(Body(world, RigidbodyTypeEnum.Static, V("-0.32", "0"), FixVector2.zero), "0.05", "1", "1");
        Box(Body(world, RigidbodyTypeEnum.Static, V("0.32", "0"), FixVector2.zero), "0.05", "1", "1");
        RigidBody bullet = Body(world, RigidbodyTypeEnum.Dynamic, V("0", "0"), Fast, bullet: true);
        Circle(bullet, "0.25", "1");

        world.Step(DriverStep);

        var counts = world.ContactsManager.ContactList.Select(c => c.ToiCount).ToArray();
        Assert.Equal(2, counts.Length);
        // The count is checked before each event: a contact is dropped once it exceeds the sub-step limit.
        Assert.All(counts, count => Assert.Equal(Kelto.Moltrix.Core.Settings.MaxSubSteps + 1, count));
    }

    [Fact]
    public void CandidateThatDoesNotTouchIsDisabledAndBothSweepsAreRestored()
    {
        // A listener that disables every touching contact makes the advanced pair "not touching".
        var recorder = new BeginRecorder { DisableInPreSolve = true };
        World world = Create(recorder);
        RigidBody bullet = Body(world, RigidbodyTypeEnum.Dynamic, V("-1.2", "0"), Fast, bullet: true);
        Circle(bullet, "0.25");
        RigidBody plank = Body(world, RigidbodyTypeEnum.Dynamic, V("0", "0"), V("-3", "1"));
        Box(plank, "0.05", "1");

        // Each body alone moves exactly as the island solve moves it in the shared world.
        World soloBulletWorld = Create();
        RigidBody soloBullet = Body(soloBulletWorld, RigidbodyTypeEnum.Dynamic, V("-1.2", "0"), Fast, bullet: true);
        Circle(soloBullet, "0.25");
        World soloPlankWorld = Create();
        RigidBody soloPlank = Body(soloPlankWorld, RigidbodyTypeEnum.Dynamic, V("0", "0"), V("-3", "1"));
        Box(soloPlank, "0.05", "1");

        world.Step(DriverStep);
        soloBulletWorld.Step(DriverStep);
        soloPlankWorld.Step(DriverStep);

        var begin = Assert.Single(recorder.Begins);
        Assert.False(begin.Contact.IsEnabled);
        Assert.Equal(0, (int)(begin.Contact.Flags & Kelto.Moltrix.Core.World.Contact.ContactFlag.ToiFlag));
        Assert.Equal(1, begin.Contact.ToiCount);
        AssertSameSweep(soloBullet.Sweep, bullet.Sweep, "bullet");
        AssertSameSweep(soloPlank.Sweep, plank.Sweep, "plank");
        Assert.Equal(soloBullet.Transform.position, bullet.Transform.position);
        Assert.Equal(soloPlank.Transform.position, plank.Transform.position);
        // The bullet went through: nothing moved it back.
        Assert.True(bullet.GetPosition().x > plank.GetPosition().x);
    }
}
