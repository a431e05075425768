using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Distance;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Bench;

/// <summary>Time-of-impact queries and the continuous pass of a world full of bullets.</summary>
public sealed class ToiBench : IBenchGroup
{
    public string Name => "toi";

    public void Run(Bench bench)
    {
        ToiInput bullet = Input(new Shape_Circle(new FixDecimal("0.25")), Box("1", "1"),
            Sweep(-5, 0, 5, 0, "0", "0"));
        ToiInput rotating = Input(Box("0.5", "0.1"), Box("0.5", "2"),
            Sweep(-4, 0, 4, 0, "0", "1.2"));

        bench.Measure("ComputeTimeOfImpact bullet vs box", 200_000, ops => Query(bullet, ops));
        bench.Measure("ComputeTimeOfImpact rotating box vs box", 100_000, ops => Query(rotating, ops));

        // The contact pool grows once (near step 800) to the scene's largest contact count; the steps
        // measured after that warm-up show the steady state.
        World world = BulletBox();
        var step = new FixedTimeStep(new FixDecimal(1092L), 6, 2);
        long warmUpSteps = bench.Quick ? 100 : 1_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (long i = 0; i < warmUpSteps; i++)
            world.Step(step);
        Bench.Figure($"Bullet box warm-up ({warmUpSteps} steps) allocated", $"{GC.GetAllocatedBytesForCurrentThread() - before} B");
        bench.Measure("Step of 50 bullets in a box of thin walls", 2_000, ops =>
        {
            for (long i = 0; i < ops; i++)
                world.Step(step);
        }, unit: "ms");
    }

    /// <summary>Fifty bullets at 100 units/s in a closed box of 0.1 thick walls, restitution one.</summary>
    private static World BulletBox()
    {
        var world = new World(FixVector2.zero);
        Wall(world, 10, 0, "0.05", "10.05");
        Wall(world, -10, 0, "0.05", "10.05");
        Wall(world, 0, 10, "10.05", "0.05");
        Wall(world, 0, -10, "10.05", "0.05");
        uint seed = 12345;
        for (int i = 0; i < 50; i++)
        {
            seed = seed * 1664525 + 1013904223;
            var direction = new FixRotation(new FixDecimal((long)(seed >> 16) * 411774 / 65536));
            var def = new RigidBodyDef
            {
                BodyType = RigidbodyTypeEnum.Dynamic,
                Position = new FixVector2(new FixDecimal(-8 + (i % 10) * 16 / 9), new FixDecimal(-8 + (i / 10) * 4)),
                LinearVelocity = new FixVector2(new FixDecimal(100) * direction.cos, new FixDecimal(100) * direction.sin),
                ContinuousDynamic = true,
                m_sortOrdering = i + 1,
            };
            RigidBody body = world.CreateRigidbody(ref def)!;
            body.CreateMaterial(new VurnMaterialDef { Shape = new Shape_Circle(new FixDecimal("0.2")), Density = FixDecimal.One, Friction = FixDecimal.Zero, Restitution = FixDecimal.One });
        }
        return world;
    }

    private static void Wall(World world, int x, int y, string hx, string hy)
    {
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Static, Position = new FixVector2(new FixDecimal(x), new FixDecimal(y)) };
        RigidBody body = world.CreateRigidbody(ref def)!;
        body.CreateMaterial(new VurnMaterialDef { Shape = Box(hx, hy), Density = FixDecimal.One, Friction = FixDecimal.Zero, Restitution = FixDecimal.One });
    }

    private static void Query(ToiInput input, long ops)
    {
        ToiOutput output = default;
        for (long i = 0; i < ops; i++)
            TimeOfImpact.ComputeTimeOfImpact(ref output, ref input);
        if (output.State != ToiOutput.ToiState.Touching)
            throw new InvalidOperationException("bench query no longer touches: " + output.State);
    }

    private static ToiInput Input(BaseShape a, BaseShape b, Sweep sweepA)
    {
        var input = new ToiInput { SweepA = sweepA, SweepB = Sweep(0, 0, 0, 0, "0", "0"), Tmax = FixDecimal.One };
        input.ProxyA.Set(a, 0);
        input.ProxyB.Set(b, 0);
        return input;
    }

    private static Shape_Polygon Box(string hx, string hy)
    {
        var box = new Shape_Polygon();
        box.SetAsBox(new FixDecimal(hx), new FixDecimal(hy));
        return box;
    }

    private static Sweep Sweep(int x0, int y0, int x1, int y1, string a0, string a1) => new()
    {
        C0 = new FixVector2(new FixDecimal(x0), new FixDecimal(y0)),
        C = new FixVector2(new FixDecimal(x1), new FixDecimal(y1)),
        A0 = new FixDecimal(a0),
        A = new FixDecimal(a1),
    };
}
