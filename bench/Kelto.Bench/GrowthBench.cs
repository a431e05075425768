using System.Diagnostics;
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix;
using Debug = Kelto.Engine.Debug;

namespace Kelto.Bench;

/// <summary>
/// Work that must grow linearly with its size, at three sizes each doubling the last: the cost per item should stay
/// flat. Contact creation for bodies piled at one spot (every pair overlaps and all contacts share one sort key);
/// step timers that all finish in the same step; and the driver's destruction with that many timers listed.
/// </summary>
public sealed class GrowthBench : IBenchGroup
{
    private static readonly int[] PileSizes = { 100, 200, 400 };
    private static readonly int[] TimerCounts = { 16_000, 32_000, 64_000 };

    public string Name => "growth";

    public void Run(Bench bench)
    {
        const int rounds = 3;
        // Warm-up: the JIT's tiers and the contact pools' code paths.
        Pile(100);
        Pile(100);
        foreach (int bodies in PileSizes)
        {
            int contacts = 0;
            double min = Bench.Rounds($"contact creation, {bodies} bodies at one spot ({bodies * (bodies - 1) / 2} contacts)", rounds, () =>
            {
                (double ms, int made) = Pile(bodies);
                contacts = made;
                return ms;
            }).Min;
            Bench.Figure($"  per contact, {bodies} bodies", $"{min * 1e6 / contacts:F0} ns");
        }

        TextWriter? console = Debug.Console;
        Debug.Console = null;
        try
        {
            Timers(TimerCounts[0], finishing: true);
            Timers(TimerCounts[0], finishing: true);
            foreach (int count in TimerCounts)
            {
                double min = Bench.Rounds($"timers finishing in one step, {count} timers", rounds, () => Timers(count, finishing: true)).Min;
                Bench.Figure($"  per timer, {count} timers finishing", $"{min * 1e6 / count:F0} ns");
            }

            Timers(TimerCounts[0], finishing: false);
            Timers(TimerCounts[0], finishing: false);
            foreach (int count in TimerCounts)
            {
                double min = Bench.Rounds($"DestroyVurn with {count} timers", rounds, () => Timers(count, finishing: false)).Min;
                Bench.Figure($"  per timer, DestroyVurn with {count}", $"{min * 1e6 / count:F0} ns");
            }
        }
        finally
        {
            VurnWorld.DestroyVurn();
            EngineRuntime.Reset();
            Debug.Console = console;
        }
    }

    /// <summary>Bodies of one sort key on one spot; times the new-contact search that turns every pair into a contact.</summary>
    private static (double Ms, int Contacts) Pile(int bodies)
    {
        var world = new World(FixVector2.zero);
        var shape = new Shape_Circle(FixDecimal.Half);
        for (int i = 0; i < bodies; i++)
        {
            var def = new RigidBodyDef
            {
                BodyType = RigidbodyTypeEnum.Dynamic,
                // A raw step apart: every circle overlaps every other, and each body has a position of its own.
                Position = new FixVector2(new FixDecimal((long)i), FixDecimal.Zero),
            };
            world.CreateRigidbody(ref def)!.CreateMaterial(new VurnMaterialDef { Shape = shape, Density = FixDecimal.One });
        }

        long t0 = Stopwatch.GetTimestamp();
        world.ContactsManager.CheckNewContacts();
        long t1 = Stopwatch.GetTimestamp();
        int contacts = world.ContactsManager.ContactList.Count;
        world.Dispose();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency, contacts);
    }

    /// <summary>
    /// A fresh driver with <paramref name="count"/> one-step timers; times the timer walk of one tick in which all of
    /// them finish (newest first, each taking itself off the list), or the driver's destruction with all of them listed.
    /// </summary>
    private static double Timers(int count, bool finishing)
    {
        EngineRuntime.Reset();
        VurnWorld.CreateVurn();
        VurnWorld.IsSimulating = true;
        for (int i = 0; i < count; i++) VurnObservable.TimerFrame(1);

        long t0 = Stopwatch.GetTimestamp();
        if (finishing) VurnWorld.TickTimers();
        else VurnWorld.DestroyVurn();
        long t1 = Stopwatch.GetTimestamp();
        if (finishing && VurnWorld.TimerCount != 0) throw new InvalidOperationException($"{VurnWorld.TimerCount} timers still listed");
        VurnWorld.DestroyVurn();
        return (t1 - t0) * 1000.0 / Stopwatch.Frequency;
    }
}
