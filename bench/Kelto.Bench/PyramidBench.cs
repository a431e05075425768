using System.Diagnostics;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using static Moltrix.Scenes.ScenePieces;

namespace Kelto.Bench;

/// <summary>
/// A pyramid of unit boxes on a static ground under gravity (0, −10), stepped at the driver's record
/// (raw 1092, 6 velocity and 2 position iterations): time and allocation per step over steps 60–600,
/// and whether the pyramid still stands (the top box's height after the run against its start).
/// </summary>
public sealed class PyramidBench : IBenchGroup
{
    private const int WarmupSteps = 60;
    private const int TotalSteps = 600;

    public string Name => "pyramid";

    public void Run(Bench bench)
    {
        Pyramid(bench, 20);
        Pyramid(bench, 40);
    }

    private static void Pyramid(Bench bench, int baseCount)
    {
        int warmup = bench.Quick ? 6 : WarmupSteps;
        int total = bench.Quick ? 60 : TotalSteps;
        var world = new World(new FixVector2(FixDecimal.Zero, new FixDecimal(-10)));
        RigidBody top = Build(world, baseCount, out int boxes);
        var step = new FixedTimeStep(new FixDecimal(1092L), 6, 2);
        FixDecimal startY = top.GetPosition().y;

        for (int i = 0; i < warmup; i++) world.Step(step);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = warmup; i < total; i++) world.Step(step);
        long t1 = Stopwatch.GetTimestamp();
        long bytes1 = GC.GetAllocatedBytesForCurrentThread();

        int measured = total - warmup;
        double msPerStep = (t1 - t0) * 1000.0 / Stopwatch.Frequency / measured;
        double bytesPerStep = (double)(bytes1 - bytes0) / measured;
        FixDecimal endY = top.GetPosition().y;
        bool stands = endY > startY - new FixDecimal("0.5");
        string label = $"pyramid base {baseCount} ({boxes} boxes)";

        Bench.Figure($"{label} ms/step (steps {warmup}-{total})", msPerStep.ToString("F3"));
        Bench.Figure($"{label} B/step (steps {warmup}-{total})", bytesPerStep.ToString("F1"));
        Bench.Figure($"{label} contacts", world.ContactsManager.ContactList.Count.ToString());
        Bench.Figure($"{label} top box y (start -> step {total})", $"{(double)startY:F4} -> {(double)endY:F4}, change {(double)(endY - startY):F4}, speed {(double)top.velocity.magnitude:F4} ({(stands ? "stands" : "fell")})");
        world.Dispose();
    }

    /// <summary>Rows of touching boxes, each row half a box in from the one below; returns the top box.</summary>
    private static RigidBody Build(World world, int baseCount, out int boxes)
    {
        var groundDef = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Static, Position = new FixVector2(FixDecimal.Zero, new FixDecimal("-0.5")) };
        RigidBody ground = world.CreateRigidbody(ref groundDef)!;
        ground.CreateMaterial(new VurnMaterialDef { Shape = Box(new FixDecimal(baseCount + 10), FixDecimal.Half), Friction = new FixDecimal("0.6") });

        FixDecimal half = FixDecimal.Half;
        FixDecimal spacing = new FixDecimal("1.05");
        RigidBody? top = null;
        boxes = 0;
        for (int row = 0; row < baseCount; row++)
        {
            int count = baseCount - row;
            FixDecimal y = half + new FixDecimal(row);
            FixDecimal x0 = -(spacing * new FixDecimal(count - 1)) / FixDecimal.Two;
            for (int i = 0; i < count; i++)
            {
                var def = new RigidBodyDef
                {
                    BodyType = RigidbodyTypeEnum.Dynamic,
                    Position = new FixVector2(x0 + spacing * new FixDecimal(i), y),
                    m_sortOrdering = boxes,
                };
                RigidBody box = world.CreateRigidbody(ref def)!;
                box.CreateMaterial(new VurnMaterialDef { Shape = Box(half, half), Density = FixDecimal.One, Friction = new FixDecimal("0.6") });
                top = box;
                boxes++;
            }
        }

        return top!;
    }
}
