using System.Diagnostics;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Scenes;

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
        World world = PyramidScene.Build(baseCount, touching: false, out RigidBody top);
        int boxes = PyramidScene.BoxCount(baseCount);
        FixedTimeStep step = PyramidScene.Step;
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
}
