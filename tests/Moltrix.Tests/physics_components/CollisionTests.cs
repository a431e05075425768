/*
 * Steps real bodies and checks which begin events reach the listeners, how often and in what
 * order. Contacts begun during a world step are first collected by the driver's ContactListner and
 * handed out later by DispatchAndReset. Ticks runs both parts, while tests that need to act
 * between them call World.Step and dispatch by hand. Listeners write "x saw y" lines to a shared
 * log, which the assertions compare.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Tests.physics_components.Support;

namespace Moltrix.Tests.physics_components;

/// <summary>Contacts end to end: bodies built from components, stepped by the driver, events to the listeners.</summary>
public class CollisionTests : ComponentsTest
{
    [Fact]
    public void ABallPushedIntoABoxGivesEachSideExactlyOneBeginContact()
    {
        var log = new List<string>();
        StartSimulating();
        VurnRigidbody ball = Ball("ball", "0", "0");
        // Without restitution on either side the ball does not bounce off, which could end the
        // contact and begin a second one.
        ball.GetComponent<VurnCircleCollider>()!.m_restitution = "0";
        VurnRigidbody wall = Box("wall", "3", "0", "1", "4");
        wall.GetComponent<VurnRectangleCollider>()!.m_restitution = "0";
        ball.CreateBody(null, true);
        wall.CreateBody(null, true);
        ball.SetCallbackListenter(new CollisionLog(log, "ball"));
        wall.SetCallbackListenter(new CollisionLog(log, "wall"));

        for (int i = 0; i < 120; i++)
        {
            // The force is renewed before each tick to keep the ball pressed on the wall, so a
            // contact that merely persists must not be reported again.
            ball.AddForce(new FixDecimal(5), FixDecimal.Zero, VurnForceMode.Force);
            Ticks(1);
        }

        Assert.Equal(1, log.Count(l => l == "ball saw wall"));
        Assert.Equal(1, log.Count(l => l == "wall saw ball"));
        Assert.Equal(2, log.Count);
        // Pressed against the wall's face at x = 2.5, not through it.
        Assert.InRange((double)ball.GetPosition().x, 1.9, 2.05);
    }

    [Fact]
    public void ABodyThatNoComponentMadeReachesTheListenerAsNull()
    {
        var log = new List<string>();
        StartSimulating();
        VurnRigidbody ball = Ball("ball", "0", "0");
        ball.CreateBody(null, true);
        ball.SetCallbackListenter(new CollisionLog(log, "ball"));
        // Half a unit from the ball's centre, so the two circles overlap from the first tick. The
        // body and its material are made directly on the world, with no collider component behind
        // them to report.
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Static, Position = new FixVector2(new FixDecimal("0.5"), FixDecimal.Zero) };
        RigidBody bare = VurnWorld.World!.CreateRigidbody(ref def)!;
        bare.CreateMaterial(new Kelto.Moltrix.Core.World.Material.VurnMaterialDef { Shape = new Kelto.Moltrix.Core.Shape.Shape_Circle(FixDecimal.Half) });
        Ticks(1);
        Assert.Equal(new[] { "ball saw null" }, log);
    }

    [Fact]
    public void BegunContactsAreDeliveredLastBegunFirst()
    {
        var log = new List<string>();
        StartSimulating();
        VurnRigidbody hub = Ball("hub", "0", "0");
        hub.CreateBody(null, true);
        hub.SetCallbackListenter(new CollisionLog(log, "hub"));
        // Both balls overlap the hub but lie 1.8 apart, too far to touch each other, so exactly
        // two contacts begin.
        foreach ((string name, string x) in new[] { ("r1", "0.9"), ("r2", "-0.9") })
        {
            VurnRigidbody r = Ball(name, x, "0");
            r.CreateBody(null, true);
        }
        var began = new List<string>();
        // Installed before the first tick, so that it sees both contacts begin. The expected order
        // is taken from what the world did, because only the reversal is under test.
        VurnWorld.World!.ContactsManager.SetContactListener(new OrderSpy(VurnWorld.ContactListener!, began));

        Ticks(1);

        Assert.Equal(2, began.Count);
        // The collected contacts come out last first, so reversing the recorded order gives the
        // expected log.
        began.Reverse();
        Assert.Equal(began.Select(other => "hub saw " + other), log);
    }

    /// <summary>Notes the order in which contacts begin, then hands them to the driver's listener.</summary>
    private sealed class OrderSpy(ContactListner inner, List<string> began) : Kelto.Moltrix.Core.World.IContactListener
    {
        public void BeginContact(Kelto.Moltrix.Core.World.Contact.BaseContact c)
        {
            // The hub may be on either side of the contact, so the name noted is the one that is
            // not the hub's.
            string a = c.MaterialA!.m_userData!.Name, b = c.MaterialB!.m_userData!.Name;
            began.Add(a == "hub" ? b : a);
            // Passing the contact on is essential: without it the driver's listener would collect
            // nothing and the hub's log would stay empty.
            inner.BeginContact(c);
        }

        public void EndContact(Kelto.Moltrix.Core.World.Contact.BaseContact c) => inner.EndContact(c);

        /// <summary>
        /// The solver callbacks are not passed on, as only begin and end matter here.
        /// </summary>
        public void PreSolve(Kelto.Moltrix.Core.World.Contact.BaseContact c, ref Kelto.Moltrix.Core.World.Contact.Collision.CollisionInfo o) { }

        public void PostSolve(Kelto.Moltrix.Core.World.Contact.BaseContact c, ref Kelto.Moltrix.Core.World.Contact.ContactImpulse i) { }
    }

    [Fact]
    public void AContactBegunTwiceBeforeDispatchIsDeliveredOnce()
    {
        StartSimulating();
        VurnRigidbody a = Ball("a", "0", "0");
        VurnRigidbody b = Ball("b", "0.6", "0");
        a.CreateBody(null, true);
        b.CreateBody(null, true);
        var log = new List<string>();
        a.SetCallbackListenter(new CollisionLog(log, "a"));
        ContactListner listener = VurnWorld.ContactListener!;
        // Stepping the world directly leaves the begun contact waiting in the listener, so it can
        // be reported a second time before dispatch.
        VurnWorld.World!.Step(VurnWorld.m_step);
        var contact = VurnWorld.World.ContactsManager.ContactList.First!.Value;
        listener.BeginContact(contact);
        // The repeated contact must not add an entry, and the first dispatch must empty the list
        // so that the second delivers nothing.
        Assert.Equal(1, listener.Count);
        listener.DispatchAndReset();
        listener.DispatchAndReset();
        Assert.Equal(new[] { "a saw b" }, log);
    }

    [Fact]
    public void KeptContactsWhoseBodyWasDestroyedAreSkipped()
    {
        StartSimulating();
        VurnRigidbody a = Ball("a", "0", "0");
        VurnRigidbody b = Ball("b", "0.6", "0");
        a.CreateBody(null, true);
        b.CreateBody(null, true);
        var log = new List<string>();
        a.SetCallbackListenter(new CollisionLog(log, "a"));
        VurnWorld.World!.Step(VurnWorld.m_step);
        // The contact was collected while b was alive. Dispatch must notice that its body is gone
        // and skip it, even though a still listens.
        b.DestoryBody();
        VurnWorld.ContactListener!.DispatchAndReset();
        Assert.Empty(log);
    }

    [Fact]
    public void AListenerSetBeforeARebuildKeepsHearingTheNewBody()
    {
        var log = new List<string>();
        StartSimulating();
        VurnRigidbody a = Ball("a", "0", "0");
        a.CreateBody(null, true);
        // The listener is set on the component, not on the body, so it has to survive the destroy
        // and rebuild that follow.
        a.SetCallbackListenter(new CollisionLog(log, "a"));
        a.DestoryBody();
        a.CreateBody(null, true);
        VurnRigidbody b = Ball("b", "0.6", "0");
        b.CreateBody(null, true);
        Ticks(1);
        Assert.Equal(new[] { "a saw b" }, log);
    }
}
