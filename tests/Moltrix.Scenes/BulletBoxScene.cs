using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Rigidbody;

using static Moltrix.Scenes.ScenePieces;

namespace Moltrix.Scenes;

/// <summary>Fifty bullets at 100 units/s in a closed box of thin walls, zero gravity, restitution one.</summary>
public static class BulletBoxScene
{
    public const int BulletCount = 50;

    /// <summary>Builds the scene; the bullets, in creation order, go to <paramref name="bullets"/> when given.</summary>
    public static World Build(List<RigidBody>? bullets = null)
    {
        var world = new World(FixVector2.zero);
        // Walls 0.1 thick: a bullet covers 1.67 units per step, so only the continuous pass keeps it in.
        Wall(world, 10, 0, "0.05", "10.05");
        Wall(world, -10, 0, "0.05", "10.05");
        Wall(world, 0, 10, "10.05", "0.05");
        Wall(world, 0, -10, "10.05", "0.05");
        uint seed = 12345;
        for (int i = 0; i < BulletCount; i++)
        {
            seed = seed * 1664525 + 1013904223;
            // An angle in [0, 2π) from the top 16 bits, in raw fixed-point steps.
            var direction = new FixRotation(new FixDecimal((long)(seed >> 16) * 411774 / 65536));
            var def = new RigidBodyDef
            {
                BodyType = RigidbodyTypeEnum.Dynamic,
                Position = new FixVector2(new FixDecimal(-8 + (i % 10) * 16 / 9), new FixDecimal(-8 + (i / 10) * 4)),
                LinearVelocity = new FixVector2(new FixDecimal(100) * direction.cos, new FixDecimal(100) * direction.sin),
                ContinuousDynamic = true,
                m_sortOrdering = i + 1,
            };
            RigidBody body = world.CreateRigidbody(ref def) ?? throw new InvalidOperationException("body refused");
            Attach(body, new Shape_Circle(new FixDecimal("0.2")), "0", "1");
            bullets?.Add(body);
        }
        return world;
    }

    private static void Wall(World world, int x, int y, string hx, string hy)
    {
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Static, Position = new FixVector2(new FixDecimal(x), new FixDecimal(y)) };
        RigidBody body = world.CreateRigidbody(ref def) ?? throw new InvalidOperationException("body refused");
        Attach(body, Box(hx, hy), "0", "1");
    }
}
