using UnreachableException = System.Diagnostics.UnreachableException;
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact;
using Moltrix;

namespace Kelto.Bench;

/// <summary>
/// The driver's fixed tick over 1,000 component bodies and 1,000 running timers, split into its timer walk, world
/// step and contact dispatch, with bytes allocated per tick after warm-up; and the per-frame transform copy.
/// 50 bodies (5%) sit in touching pairs; their 25 contacts are handed to the listener again before every tick, so
/// every tick dispatches 25 begun contacts (50 body events) as if they had just begun.
/// </summary>
public sealed class ComponentsBench : IBenchGroup
{
    private const int BodyCount = 1000;
    private const int PairedBodies = 50;
    private const int TimerCount = 1000;

    private readonly List<BaseContact> _touching = new();
    private long _sink;

    public string Name => "Components";

    public void Run(Bench bench)
    {
        using (new EngineSandbox(new SandboxOptions { Resets = { VurnWorld.DestroyVurn } }))
        {
            Setup();
            ContactListner listener = VurnWorld.ContactListener!;
            // Several hundred ticks of warm-up, then rounds; the parts first, the whole tick once every path is warm.
            const int warmup = 500, rounds = 10, ticks = 200;
            Bench.Steady("  timers", warmup, rounds, ticks, n =>
            {
                for (long i = 0; i < n; i++) VurnWorld.TickTimers();
            }, "us");

            Bench.Steady("  world step", warmup, rounds, ticks, n =>
            {
                var world = VurnWorld.World!;
                for (long i = 0; i < n; i++) world.Step(VurnWorld.m_step);
                listener.Clear();
            }, "us");

            Bench.Steady("  contact dispatch, 25 contacts", warmup * 10, rounds, ticks * 10, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    Rebegin(listener);
                    listener.DispatchAndReset();
                }
            }, "us");

            Bench.RoundsResult tick = Bench.Steady("whole fixed tick, 1000 bodies, 1000 timers", warmup, rounds, ticks, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    Rebegin(listener);
                    VurnWorld.FixedTick();
                }
            }, "us");

            VurnHandle handle = VurnHandle.Instance!;
            Bench.Steady("frame copy, 1000 transforms", warmup, rounds, ticks, n =>
            {
                for (long i = 0; i < n; i++) handle.RaiseUpdate();
            }, "us");

            Bench.Figure("fixed tick bytes per tick after warm-up (goal 0)", tick.BytesPerOp.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
            Bench.Figure("timer and collision callbacks run", _sink.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private void Rebegin(ContactListner listener)
    {
        foreach (BaseContact c in _touching) listener.BeginContact(c);
    }

    private void Setup()
    {
        VurnWorld.CreateVurn();
        VurnWorld.IsSimulating = true;
        var counter = new Counter(this);

        // A grid of unit-spaced balls of radius 0.3, far enough apart not to touch, each drifting slowly.
        for (int i = 0; i < BodyCount - PairedBodies; i++)
        {
            VurnRigidbody body = MakeBall("free" + i, i % 40 * 2, i / 40 * 2);
            body.Velocity = new FixVector2(new FixDecimal(655L), new FixDecimal(-655L));
        }
        // Touching pairs away from the grid.
        for (int p = 0; p < PairedBodies / 2; p++)
        {
            VurnRigidbody a = MakeBall("a" + p, 200 + p * 3, 0);
            VurnRigidbody b = MakeBall("b" + p, 200 + p * 3, 0, offsetRaw: 32768);
            a.SetCallbackListenter(counter);
            b.SetCallbackListenter(counter);
        }
        for (int i = 0; i < TimerCount; i++)
        {
            // Every-step timers over a very long duration: each tick calls every action.
            VurnObservable.TimerUpdate(new FixDecimal(1_000_000)).Subscribe(_ => _sink++);
        }

        // Two steps to create the pair contacts; keep the touching ones to replay their begin events.
        VurnWorld.FixedTick();
        VurnWorld.FixedTick();
        foreach (BaseContact c in VurnWorld.World!.ContactsManager.ContactList)
        {
            if (c.IsTouching) _touching.Add(c);
        }
        if (_touching.Count != PairedBodies / 2) throw new UnreachableException($"expected {PairedBodies / 2} touching pairs, found {_touching.Count}");
    }

    private static VurnRigidbody MakeBall(string name, int x, int y, long offsetRaw = 0)
    {
        var o = new SceneObject(name);
        VurnRigidbody body = o.AddComponent<VurnRigidbody>();
        body.posX = new FixDecimal(((long)x << 16) + offsetRaw).ToString();
        body.posY = new FixDecimal((long)y << 16).ToString();
        VurnCircleCollider circle = o.AddComponent<VurnCircleCollider>();
        circle.m_radius = "0.3";
        circle.m_denstiy = "1";
        body.CreateBody(null, true);
        return body;
    }

    private sealed class Counter(ComponentsBench owner) : IVurnCollisionEnter
    {
        public void OnVurnCollisionEnter(VurnRigidbody? _collision) => owner._sink++;
    }
}
