/*
 * Builds a fixed scene in one physics world, steps it as often as the caller asks and yields text
 * lines describing the outcome: one per body, then the event counts, the step count and a hash
 * over the run. Run holds the whole path: its local Add creates and records bodies, Attach gives
 * them shapes, and an EventCounter tallies contact callbacks. As Run is an iterator, nothing is
 * built until a caller enumerates it, and each enumeration builds a new world.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using static Moltrix.Scenes.ScenePieces;

namespace Moltrix.Scenes;

/// <summary>
/// A mixed scene under gravity: a stack of boxes and a row of falling circles on a static floor, a bullet
/// fired into the stack, a spinning kinematic paddle and a trigger zone that bodies cross.
/// </summary>
public static class MixedScene
{
    public const int DefaultSteps = 300;

    private static FixDecimal F(string text) => new(text);

    private static FixVector2 V(string x, string y) => new(F(x), F(y));

    public static IEnumerable<string> Run(int steps)
    {
        var events = new EventCounter();
        var world = new World(V("0", "-10"));
        // Registered before the first step, so the counters cover the run from its start.
        world.ContactsManager.SetContactListener(events);
        var bodies = new List<RigidBody>();
        int key = 0;

        RigidBody Add(RigidbodyTypeEnum type, FixVector2 position, FixVector2 velocity, string radian = "0", bool bullet = false)
        {
            // The key grows by one per call, in the order of the calls below: floor 0, walls 1 and
            // 2, trigger zone 3, stack 4 to 9, circles 10 to 15, paddle 16, bullet 17. Inserting a
            // body earlier shifts the later keys and the printed lines.
            var def = new RigidBodyDef
            {
                BodyType = type,
                Position = position,
                LinearVelocity = velocity,
                Radian = F(radian),
                ContinuousDynamic = bullet,
                m_sortOrdering = key++,
            };
            RigidBody body = world.CreateRigidbody(ref def) ?? throw new InvalidOperationException("body refused");
            bodies.Add(body);
            return body;
        }

        Attach(Add(RigidbodyTypeEnum.Static, V("0", "-0.5"), FixVector2.zero), Box("12", "0.5"), "0.6", "0");
        Attach(Add(RigidbodyTypeEnum.Static, V("-12", "5"), FixVector2.zero), Box("0.1", "6"), "0.6", "0");
        Attach(Add(RigidbodyTypeEnum.Static, V("12", "5"), FixVector2.zero), Box("0.1", "6"), "0.6", "0");
        // The trigger zone reports overlaps and pushes nothing.
        Attach(Add(RigidbodyTypeEnum.Static, V("-4", "1.5"), FixVector2.zero), Box("1", "1.5"), "0", "0", trigger: true);

        // Centres run from y 0.5 to 5.5 with half-extents of 0.5, so the boxes start face to face
        // and the lowest rests on the floor's top at y 0.
        for (int i = 0; i < 6; i++)
            Attach(Add(RigidbodyTypeEnum.Dynamic, new FixVector2(F("3"), F("0.5") + new FixDecimal(i)), FixVector2.zero),
                Box("0.5", "0.5"), "0.5", "0.1");

        // Centres run from x -9 to 1. The division by three happens in fixed point; in integers, 1
        // / 3 would give 0 and flatten the rise.
        for (int i = 0; i < 6; i++)
            Attach(Add(RigidbodyTypeEnum.Dynamic, new FixVector2(new FixDecimal(-9 + 2 * i), F("4") + new FixDecimal(i) / new FixDecimal(3)),
                new FixVector2(F("1.5"), FixDecimal.Zero)), new Shape_Circle(F("0.4")), "0.3", "0.4");

        RigidBody paddle = Add(RigidbodyTypeEnum.Kinematic, V("-7", "6"), FixVector2.zero, "0.3");
        paddle.angularVelocity = F("2");
        Attach(paddle, Box("1.5", "0.1"), "0.4", "0");

        // Fast enough to cross a box in one step: only the continuous pass keeps it out of the stack.
        Attach(Add(RigidbodyTypeEnum.Dynamic, V("-10", "2.5"), V("90", "0"), bullet: true), new Shape_Circle(F("0.15")), "0.2", "0.2");

        FixedTimeStep step = DriverStep;
        // Keys ascend in creation order, so the body list is the creation order.
        var trajectory = new WorldHash();
        // The hash takes in the world after each step, so runs that differ midway and end alike
        // still hash differently. With zero steps the starting state is reported.
        for (int s = 0; s < steps; s++)
        {
            world.Step(step);
            trajectory.AddWorld(world);
        }

        foreach (RigidBody body in bodies)
        {
            var one = new WorldHash();
            one.AddBody(body);
            yield return $"body {body.m_sortingOrder} {body.RigidbodyType} at {body.GetPosition()} raw {body.GetPosition().ToString_Long()} {one}";
        }
        yield return $"events begin {events.Begins} end {events.Ends} presolve {events.PreSolves} postsolve {events.PostSolves}";
        yield return $"steps {steps}";
        yield return $"scene {trajectory}";
    }

    private sealed class EventCounter : IContactListener
    {
        public long Begins, Ends, PreSolves, PostSolves;

        public void BeginContact(BaseContact contact) => Begins++;

        public void EndContact(BaseContact contact) => Ends++;

        /// <summary>
        /// The ref arguments are left untouched, so counting does not alter the solver's data.
        /// </summary>
        public void PreSolve(BaseContact contact, ref CollisionInfo oldCollisionInfo) => PreSolves++;

        public void PostSolve(BaseContact contact, ref ContactImpulse contactImpulse) => PostSolves++;
    }
}
