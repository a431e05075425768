/*
 * Exercises a physics world from outside: body order, creation and destruction, debug texts, step
 * locking, disposal, sleeping, ray and shape casts, and repeatable results. Tests build a
 * WorldScene, usually drive it with Step, and read the outcome from the world, its bodies or a
 * RecordingContactListener. Contact callbacks run inside a step, so the re-entrancy tests make
 * their world calls in OnBegin and judge the effect once Step has returned or thrown.
 * ThreeBoxesOnALine and ClosestHit serve the raycast tests, while SceneHash condenses a whole
 * simulation into one number for the repeatability test.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Scenes;
using Moltrix.Tests.PhysicsCore.Contacts;
using static Moltrix.Tests.Fx;
using static Moltrix.Tests.PhysicsCore.Worlds.WorldScene;

namespace Moltrix.Tests.PhysicsCore.Worlds;

public class WorldTests
{
    [Fact]
    public void BodiesAreListedBySortKeyWithNewBodiesAfterEqualKeys()
    {
        var s = new WorldScene();
        // Keys arrive as 5, 3, 5, 4, so insertion has to place bodies in front of and between
        // existing ones. Bodies a and c tie on 5, and c must follow a because it was created
        // later.
        s.Body(RigidbodyTypeEnum.Static, "0", "0", 5, "a");
        s.Body(RigidbodyTypeEnum.Static, "0", "0", 3, "b");
        s.Body(RigidbodyTypeEnum.Static, "0", "0", 5, "c");
        s.Body(RigidbodyTypeEnum.Static, "0", "0", 4, "d");

        Assert.Equal("b:3 \uFF0C d:4 \uFF0C a:5 \uFF0C c:5 \uFF0C ", s.World.BodyListToData());
        Assert.Equal(new[] { 3, 4, 5, 5 }, s.World.BodyList.Select(b => b.m_sortingOrder).ToArray());
    }

    [Fact]
    public void DebugTextsAreEmptyWithoutBodiesAndNameTheCollidersOfEachContact()
    {
        var s = new WorldScene();
        Assert.Equal(string.Empty, s.World.BodyListToData());
        Assert.Equal(string.Empty, s.World.CotactListToData());

        s.Body(RigidbodyTypeEnum.Static, "0", "0", 2).CreateMaterial(Material(Box("1", "1"), name: "floor"));
        s.Body(RigidbodyTypeEnum.Dynamic, "0", "1", 5).CreateMaterial(Material(Box("0.5", "0.5"), name: "crate"));
        // Looks for pairs directly, so the contact exists without a step having moved the crate.
        s.World.ContactsManager.CheckNewContacts();

        Assert.Equal("floor-crate $ 20005 \uFF0C ", s.World.CotactListToData());
    }

    [Fact]
    public void CreationAndDestructionAreRefusedFromInsideAStep()
    {
        var s = new WorldScene();
        var listener = new RecordingContactListener();
        s.World.ContactsManager.SetContactListener(listener);
        RigidBody ground = s.Ground();
        AddBox(s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.6"), "0.5", "0.5");
        var seen = new List<(bool Locked, RigidBody? Created, int Bodies)>();
        // Tries both calls while the step is running and stores what it saw, because the
        // assertions can only judge it after the step ends.
        listener.OnBegin = _ =>
        {
            var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Dynamic };
            RigidBody? created = s.World.CreateRigidbody(ref def);
            s.World.DestroyBody(ground);
            seen.Add((s.World.IsStepLock, created, s.World.BodyList.Count));
        };

        s.Step(30);

        // A single begin event is expected: the world was locked, creation gave null, and the
        // count of 2 shows that the ground survived DestroyBody.
        Assert.Equal(new[] { (true, (RigidBody?)null, 2) }, seen);
        Assert.False(s.World.IsStepLock);
        var after = new RigidBodyDef();
        Assert.NotNull(s.World.CreateRigidbody(ref after));
    }

    [Fact]
    public void ListenerThatThrowsDoesNotLeaveTheWorldLocked()
    {
        var s = new WorldScene();
        var listener = new RecordingContactListener { OnBegin = _ => throw new InvalidOperationException("game logic failed") };
        s.World.ContactsManager.SetContactListener(listener);
        s.Ground();
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51");
        AddBox(box, "0.5", "0.5");

        // The exception has to travel out through Step to the caller, and the lock must be
        // released on the way.
        Assert.Throws<InvalidOperationException>(() => s.Step(10));

        Assert.False(s.World.IsStepLock);
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Dynamic, Position = V("5", "5") };
        Assert.NotNull(s.World.CreateRigidbody(ref def));
        // Without this, another begin event in the steps below would throw again.
        listener.OnBegin = null;
        s.Step(60);
        // The box rests with its centre about half its height, 0.5, above the ground, which shows
        // that contacts still work after the aborted step.
        Within(box.GetPosition().y, D("0.5"), D("0.53"));
    }

    [Fact]
    public void StepStartedFromAListenerIsIgnored()
    {
        var s = new WorldScene();
        var listener = new RecordingContactListener();
        s.World.ContactsManager.SetContactListener(listener);
        s.Ground();
        AddBox(s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51"), "0.5", "0.5");
        // Asks for a nested step from inside the running one. If it ran, the contact would be
        // solved additional times and Post would exceed one per outer step.
        listener.OnBegin = _ => s.World.Step(DriverStep);

        s.Step(3);

        Assert.Equal(1, listener.Count("Begin"));
        Assert.Equal(3, listener.Count("Post"));
    }

    [Fact]
    public void DisposedWorldRefusesEverythingQuietly()
    {
        var s = new WorldScene();
        RigidBody ground = s.Ground();
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.6", name: "box");
        VurnMaterial material = AddBox(box, "0.5", "0.5");
        s.Step(5);

        s.World.Dispose();

        // Disposal leaves the lock set for good. The calls that follow must answer with null,
        // false or no effect, and must not throw.
        Assert.True(s.World.IsStepLock);
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Dynamic };
        Assert.Null(s.World.CreateRigidbody(ref def));
        s.World.DestroyBody(box);
        s.Step();
        s.World.Step(FixDecimal.One, 6, 2);
        s.World.ClearForces();
        s.World.AllowSleep = false;
        FixVector2 from = V("-5", "0.5");
        FixVector2 to = V("5", "0.5");
        s.World.Raycast(new ClosestHit(), ref from, ref to);
        Assert.False(s.World.ShapeCast(ground.Materials[0], material, V("0", "-1"), 0xFFFF, out _));
        Assert.Equal(string.Empty, s.World.BodyListToData());
        Assert.Equal(string.Empty, s.World.CotactListToData());
        // Body and material references can outlive their world, so their setters, CreateMaterial
        // and Dispose have to cope with a disposed one.
        box.IsEnabled = false;
        box.RigidbodyType = RigidbodyTypeEnum.Static;
        material.Filter = new Filter();
        Assert.Null(box.CreateMaterial(Material(Box("1", "1"))));
        box.Dispose();
        material.Dispose();
        s.World.Dispose();
        Assert.True(s.World.IsStepLock);
    }

    [Fact]
    public void DisposeFromAListenerWaitsForTheEndOfTheStep()
    {
        var s = new WorldScene();
        var listener = new RecordingContactListener();
        s.World.ContactsManager.SetContactListener(listener);
        s.Ground();
        AddBox(s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51"), "0.5", "0.5");
        listener.OnBegin = _ => s.World.Dispose();

        // Five steps are requested but only the first does any work: it begins the contact, and
        // the world is disposed before the second.
        s.Step(5);

        Assert.Equal(1, listener.Count("Begin"));
        Assert.Equal(1, listener.Count("Post")); // the step that began the contact still ran to its end
        Assert.True(s.World.IsStepLock);
    }

    [Fact]
    public void DestroyBodyIgnoresBodiesTheWorldDoesNotList()
    {
        var s = new WorldScene();
        var other = new WorldScene();
        RigidBody foreign = other.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        RigidBody own = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        AddBox(own, "0.5", "0.5");

        s.World.DestroyBody(foreign);
        Assert.Single(s.World.BodyList);
        s.World.DestroyBody(own);
        // The repeated call meets a body that has already left the list, and it must be ignored
        // just like the foreign one.
        s.World.DestroyBody(own);

        Assert.Empty(s.World.BodyList);
        // Destroying a body cuts the link from material to body, but the body keeps its material
        // list and its world reference.
        Assert.Null(own.Materials[0].Rigidbody);
        Assert.Same(s.World, own.m_world);
        Assert.Single(other.World.BodyList);
    }

    [Fact]
    public void ZeroStepFindsContactsAndClearsForcesButMovesNothing()
    {
        var s = new WorldScene();
        s.Ground();
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.6");
        AddBox(box, "0.5", "0.5");
        var force = V("3", "0");
        FixVector2 at = box.Sweep.C;
        box.ApplyForce(ref force, ref at);

        s.World.Step(FixDecimal.Zero, 6, 2);

        // The box hangs 0.1 above the ground, so this contact comes from nearby bounds and not
        // from touching shapes.
        Assert.Equal(1, s.ContactCount);
        Assert.Equal(FixVector2.zero, box.Force);
        // Comparing raw values demands that the position is unchanged to the last bit, not merely
        // close.
        Assert.Equal(D("0.6").GetRaw, box.GetPosition().y.GetRaw);
        Assert.False(s.World.NeedCheckNewContacts);
    }

    [Fact]
    public void SwitchingSleepOffWakesEveryNonStaticBody()
    {
        var s = new WorldScene();
        RigidBody ground = s.Ground();
        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "0", "3");
        body.IsAwake = false;

        s.World.AllowSleep = false;

        Assert.True(body.IsAwake);
        Assert.False(ground.IsAwake);
        // Allowing sleep again must not send the body back to sleep at once.
        s.World.AllowSleep = true;
        Assert.True(body.IsAwake);
    }

    /// <summary>Keeps the nearest hit by answering each hit's fraction.</summary>
    private sealed class ClosestHit : IRaycastListener
    {
        public readonly List<VurnMaterial> Calls = new();

        /// <summary>
        /// Null until the first hit, and therefore also tells whether Fraction holds a real value.
        /// </summary>
        public VurnMaterial? Material;

        public FixDecimal Fraction;

        /// <summary>
        /// Returned for each hit when Clip is false, and ignored otherwise.
        /// </summary>
        public FixDecimal Answer = FixDecimal.Nega_One;

        /// <summary>
        /// When true, each hit returns its own fraction, which shortens the ray so that farther
        /// materials drop out.
        /// </summary>
        public bool Clip = true;

        public FixDecimal RayCastCallback(VurnMaterial material, ref FixVector2 point, ref FixVector2 normal, FixDecimal fraction)
        {
            Calls.Add(material);
            // The null test is needed because Fraction starts at zero, and no hit along the ray
            // could be smaller than that.
            if (Material == null || fraction < Fraction)
            {
                Material = material;
                Fraction = fraction;
            }

            return Clip ? fraction : Answer;
        }
    }

    /// <summary>
    /// Boxes are created at x = 4, -2 and 1, out of spatial order, so a ray from the left meets
    /// index 1 first, then 2, then 0. A cast that merely followed creation order would give the
    /// wrong nearest hit.
    /// </summary>
    private static (WorldScene Scene, VurnMaterial[] Boxes) ThreeBoxesOnALine()
    {
        var s = new WorldScene(gravityY: "0");
        var boxes = new VurnMaterial[3];
        string[] xs = { "4", "-2", "1" };
        for (int i = 0; i < 3; i++)
        {
            boxes[i] = AddBox(s.Body(RigidbodyTypeEnum.Static, xs[i], "0"), "0.5", "0.5");
        }

        return (s, boxes);
    }

    [Fact]
    public void RaycastReportsTheNearestHitToAClippingListener()
    {
        (WorldScene s, VurnMaterial[] boxes) = ThreeBoxesOnALine();
        var listener = new ClosestHit();
        FixVector2 from = V("-10", "0");
        FixVector2 to = V("10", "0");

        s.World.Raycast(listener, ref from, ref to);

        Assert.Same(boxes[1], listener.Material);
        // The ray covers 7.5 of its 20 units before the hit, and 7.5 / 20 = 0.375. The margin of
        // 0.001 allows for rounding.
        Within(listener.Fraction, D("0.374"), D("0.376")); // x = -2.5 on the segment from -10 to 10
    }

    [Theory]
    [InlineData(0, 1)] // zero ends the cast at the first hit reported
    [InlineData(-1, 3)] // a negative answer ignores the material and goes on
    public void RaycastAnswerSteersTheCast(int answer, int expectedCalls)
    {
        (WorldScene s, _) = ThreeBoxesOnALine();
        // Clip is off so that the fixed answer reaches the cast. It arrives as an int because
        // attribute arguments cannot hold a FixDecimal.
        var listener = new ClosestHit { Clip = false, Answer = new FixDecimal(answer) };
        FixVector2 from = V("-10", "0");
        FixVector2 to = V("10", "0");

        // The listener by reference: the signature the game logic binds to.
        IRaycastListener byReference = listener;
        s.World.Raycast(ref byReference, ref from, ref to);

        Assert.Equal(expectedCalls, listener.Calls.Count);
    }

    [Fact]
    public void ShapeCastHitsAlongTheDirectionAndMissesAwayFromIt()
    {
        var s = new WorldScene(gravityY: "0");
        VurnMaterial target = AddCircle(s.Body(RigidbodyTypeEnum.Static, "0", "0"), "0.5");
        VurnMaterial mover = AddCircle(s.Body(RigidbodyTypeEnum.Dynamic, "5", "0"), "0.5");

        // Centres are 5 apart and the radii add up to 1, leaving a gap of 4, so the hit is
        // expected at 4 / 10 = 0.4.
        Assert.True(s.World.ShapeCast(target, mover, V("-10", "0"), 0xFFFF, out ShapeCastOutput hit));
        Within(hit.Lambda, D("0.39"), D("0.41")); // the gap of 4 over a translation of 10
        // Only the size of the x component is checked, so the test does not depend on which way
        // the normal points.
        Within(FixMath.Fabs(hit.Normal.x), D("0.99"), D("1.01"));

        Assert.False(s.World.ShapeCast(target, mover, V("10", "0"), 0xFFFF, out _));

        // The same translation hits with mask 0xFFFF. With mask 0 it must miss and leave the
        // output at its default values.
        Assert.False(s.World.ShapeCast(target, mover, V("-10", "0"), 0, out ShapeCastOutput masked));
        Assert.Equal(default(ShapeCastOutput).Lambda, masked.Lambda);
        Assert.Equal(FixVector2.zero, masked.Point);
        Assert.Equal(0, masked.Iterations);
    }

    /// <summary>A pile of boxes and circles on a ground, with a friction ramp and a kinematic pusher.</summary>
    private static long SceneHash(int steps)
    {
        var s = new WorldScene();
        s.Ground(sortKey: 1);
        int key = 0;
        for (int row = 0; row < 4; row++)
        {
            // Row r holds r + 1 boxes, which makes 10 in all, with row 0 on top.
            for (int col = 0; col <= row; col++)
            {
                // Centres the row on x = 0 with 1.1 between neighbours: row 3 gives -1.65, -0.55,
                // 0.55 and 1.65.
                string x = (new FixDecimal(col * 2 - row) * D("0.55")).ToString();
                // Row 3 sits at 0.5 and row 0 at 0.5 + 3 * 1.02 = 3.56, so the boxes start 0.02
                // apart vertically.
                string y = (D("0.5") + new FixDecimal(3 - row) * D("1.02")).ToString();
                // Keys cycle through 0, 1 and 2, so many bodies tie and the hash also depends on
                // how ties are ordered.
                RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, x, y, key++ % 3);
                AddBox(box, "0.5", "0.5", friction: "0.6");
            }
        }

        for (int i = 0; i < 5; i++)
        {
            // Places the balls at x = -2.1 to 1.9, slightly off centre, so they do not strike the
            // pile symmetrically.
            RigidBody ball = s.Body(RigidbodyTypeEnum.Dynamic, (new FixDecimal(i) - D("2.1")).ToString(), "6", 2);
            AddCircle(ball, "0.3", restitution: "0.5", threshold: "0.5");
        }

        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Kinematic, Position = V("-6", "0.5"), LinearVelocity = V("1", "0"), m_sortOrdering = 4 };
        AddBox(s.Body(ref def), "0.5", "0.5");

        s.Step(steps);

        // The hash must be taken before Dispose, because a disposed world no longer lists its
        // bodies.
        ulong hash = WorldHash.Of(s.World);
        s.World.Dispose();
        // Keeps all 64 bits; a hash above long.MaxValue simply becomes negative.
        return unchecked((long)hash);
    }

    [Fact]
    public void SameSceneGivesTheSameBitsFreshAndAfterPoolsWereFilled()
    {
        long fresh = SceneHash(300);

        // A different scene leaves contacts in the pools and arrays in the shared pools.
        SceneHash(137);
        // Must use the same step count as the first run, since only equal scenes of equal length
        // are comparable.
        long again = SceneHash(300);

        Assert.Equal(fresh, again);
    }
}
