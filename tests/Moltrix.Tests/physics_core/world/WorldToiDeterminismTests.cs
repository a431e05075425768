using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Rigidbody;
using static Moltrix.Tests.PhysicsCore.Fx;
using static Moltrix.Tests.PhysicsCore.Worlds.ToiWorld;

namespace Moltrix.Tests.PhysicsCore.Worlds;

/// <summary>Fifty bullets bouncing in a closed box of thin walls.</summary>
public sealed class WorldToiDeterminismTests
{
    private const int Steps = 2000;
    private static readonly FixDecimal Inner = D("9.95");

    private static (World World, List<RigidBody> Circles) BuildScene()
    {
        World world = Create();
        // Walls 0.1 thick: a bullet covers 1.67 units per step, so only the continuous pass keeps it in.
        Box(Body(world, RigidbodyTypeEnum.Static, V("10", "0"), FixVector2.zero), "0.05", "10.05", "1");
        Box(Body(world, RigidbodyTypeEnum.Static, V("-10", "0"), FixVector2.zero), "0.05", "10.05", "1");
        Box(Body(world, RigidbodyTypeEnum.Static, V("0", "10"), FixVector2.zero), "10.05", "0.05", "1");
        Box(Body(world, RigidbodyTypeEnum.Static, V("0", "-10"), FixVector2.zero), "10.05", "0.05", "1");

        var circles = new List<RigidBody>();
        uint seed = 12345;
        for (int i = 0; i < 50; i++)
        {
            seed = seed * 1664525 + 1013904223;
            // An angle in [0, 2π) from the top 16 bits, in raw fixed-point steps.
            FixDecimal angle = new FixDecimal((long)(seed >> 16) * 411774 / 65536);
            var direction = new Kelto.FixedNumber.FixRotation(angle);
            var velocity = new FixVector2(new FixDecimal(100) * direction.cos, new FixDecimal(100) * direction.sin);
            var position = new FixVector2(new FixDecimal(-8 + (i % 10) * 16 / 9), new FixDecimal(-8 + (i / 10) * 4));
            RigidBody circle = Body(world, RigidbodyTypeEnum.Dynamic, position, velocity, bullet: true, sortKey: i + 1);
            Circle(circle, "0.2", "1");
            circles.Add(circle);
        }
        return (world, circles);
    }

    private static ulong Hash(ulong hash, long raw)
    {
        for (int i = 0; i < 8; i++, raw >>= 8)
            hash = (hash ^ (ulong)(raw & 0xFF)) * 1099511628211UL;
        return hash;
    }

    private static ulong Run()
    {
        (World world, List<RigidBody> circles) = BuildScene();
        ulong hash = 14695981039346656037UL;
        for (int step = 1; step <= Steps; step++)
        {
            world.Step(DriverStep);
            foreach (RigidBody c in circles)
            {
                FixVector2 p = c.GetPosition();
                Assert.True(FixMath.Fabs(p.x) < Inner && FixMath.Fabs(p.y) < Inner,
                    $"circle {c.m_sortingOrder} left the box at step {step}: {p}");
                hash = Hash(hash, p.x.GetRaw);
                hash = Hash(hash, p.y.GetRaw);
                hash = Hash(hash, c.velocity.x.GetRaw);
                hash = Hash(hash, c.velocity.y.GetRaw);
                hash = Hash(hash, c.Sweep.A.GetRaw);
                hash = Hash(hash, c.angularVelocity.GetRaw);
            }
        }
        return hash;
    }

    [Fact]
    public void FiftyBulletsStayInTheBoxAndRepeatBitForBit()
    {
        ulong first = Run();
        ulong second = Run();

        Assert.Equal(first, second);
    }
}
