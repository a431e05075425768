using System.Reflection;
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Material;
using Moltrix;
using Moltrix.Scenes;
using static Moltrix.Scenes.ScenePieces;

namespace Kelto.SideBySide;

/// <summary>
/// The scenes, run inside one build's load context. It is compiled against this tree's physics library and uses
/// only members the older builds have too, so the same code binds to either build.
/// </summary>
public static class SceneDriver
{
    /// <summary>
    /// "pyramid" (boxes 1.0 apart, row neighbours touching) and "spaced-pyramid" (1.05 apart) of the given base,
    /// "bullets" (fifty bullets in a box of thin walls) and "components" (the driver's fixed tick over 1,000 body
    /// components and 1,000 timers). With <paramref name="trajectory"/> the hash also covers every step's bodies.
    /// </summary>
    public static (Action<int> Step, Func<string> Hash) Open(string scene, int size, bool trajectory)
    {
        if (scene == "components") return Components(trajectory);
        World world = scene switch
        {
            "pyramid" => PyramidScene.Build(size, touching: true, out _),
            "spaced-pyramid" => PyramidScene.Build(size, touching: false, out _),
            "bullets" => BulletBoxScene.Build(),
            _ => throw new ArgumentException("unknown scene " + scene),
        };
        return Stepper(world, () => world.Step(DriverStep), trajectory);
    }

    public static string[] MixedLines(int steps) => MixedScene.Run(steps).ToArray();

    private static (Action<int>, Func<string>) Stepper(World world, Action step, bool trajectory)
    {
        var path = new WorldHash();
        void Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                step();
                if (trajectory) path.AddWorld(world);
            }
        }

        string Hash()
        {
            var state = new WorldHash();
            state.AddWorld(world);
            AddContacts(ref state, world);
            return trajectory ? $"{state} path {path}" : state.ToString();
        }

        return (Run, Hash);
    }

    /// <summary>The contact list in order, with each manifold's points and the impulses kept for the next step.</summary>
    private static void AddContacts(ref WorldHash hash, World world)
    {
        hash.Add(world.ContactsManager.ContactList.Count);
        foreach (BaseContact contact in world.ContactsManager.ContactList)
        {
            hash.Add(contact.m_sortingOrder);
            hash.Add((long)contact.Flags);
            hash.Add(contact.CollisionInfo.m_pointCount);
            for (int i = 0; i < contact.CollisionInfo.m_pointCount; i++)
            {
                hash.Add(contact.CollisionInfo.m_points[i].Tag.UniqueID);
                hash.Add(contact.CollisionInfo.m_points[i].m_normalImpulse.GetRaw);
                hash.Add(contact.CollisionInfo.m_points[i].m_tangentImpulse.GetRaw);
            }
        }
    }

    /// <summary>
    /// The driver's fixed tick: 950 slowly drifting balls apart from each other, 25 touching pairs whose collision
    /// callbacks run, and 1,000 every-step timers; the tick is the driver's own, reached past its access modifier.
    /// </summary>
    private static (Action<int>, Func<string>) Components(bool trajectory)
    {
        Debug.Console = null;
        VurnWorld.DestroyVurn();
        EngineRuntime.Reset();
        VurnWorld.CreateVurn();
        VurnWorld.IsSimulating = true;
        var sink = new CallbackSink();

        for (int i = 0; i < 950; i++)
        {
            VurnRigidbody body = Ball("free" + i, (long)(i % 40 * 2) << 16, (long)(i / 40 * 2) << 16);
            body.Velocity = new FixVector2(new FixDecimal(655L), new FixDecimal(-655L));
        }

        for (int p = 0; p < 25; p++)
        {
            long x = (long)(200 + p * 3) << 16;
            Ball("a" + p, x, 0).SetCallbackListenter(sink);
            Ball("b" + p, x + 32768, 0).SetCallbackListenter(sink);
        }

        for (int i = 0; i < 1000; i++) VurnObservable.TimerUpdate(new FixDecimal(1_000_000)).Subscribe(_ => sink.Count++);

        MethodInfo tick = typeof(VurnWorld).GetMethod("FixedTick", BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMethodException(nameof(VurnWorld), "FixedTick");
        return Stepper(VurnWorld.World!, tick.CreateDelegate<Action>(), trajectory);
    }

    private static VurnRigidbody Ball(string name, long xRaw, long yRaw)
    {
        var o = new SceneObject(name);
        VurnRigidbody body = o.AddComponent<VurnRigidbody>();
        EditorField(body, "posX", new FixDecimal(xRaw).ToString());
        EditorField(body, "posY", new FixDecimal(yRaw).ToString());
        VurnCircleCollider circle = o.AddComponent<VurnCircleCollider>();
        EditorField(circle, "m_radius", "0.3");
        EditorField(circle, "m_denstiy", "1");
        body.CreateBody(null, true);
        return body;
    }

    /// <summary>Editor text fields are written the way the engine's scene loader writes them, by name.</summary>
    private static void EditorField(object component, string name, string text)
    {
        for (Type? t = component.GetType(); t != null; t = t.BaseType)
        {
            FieldInfo? field = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (field == null) continue;
            field.SetValue(component, text);
            return;
        }

        throw new MissingFieldException(component.GetType().Name, name);
    }

    private sealed class CallbackSink : IVurnCollisionEnter
    {
        public long Count;

        public void OnVurnCollisionEnter(VurnRigidbody? _collision) => Count++;
    }
}
