using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using static Moltrix.Scenes.ScenePieces;

namespace Moltrix.Scenes;

/// <summary>
/// A pyramid of unit boxes on a static ground under gravity (0, −10), each row half a box in from the one below.
/// Touching: row neighbours stand 1.0 apart and press on each other, as in a stacked pyramid. Spaced: 1.05 apart,
/// so row neighbours never touch and each box rests only on the two below it (an easier scene).
/// </summary>
public static class PyramidScene
{
    public static int BoxCount(int baseCount) => baseCount * (baseCount + 1) / 2;

    /// <summary>Builds the pyramid; <paramref name="top"/> is the box of the top row.</summary>
    public static World Build(int baseCount, bool touching, out RigidBody top)
    {
        var world = new World(new FixVector2(FixDecimal.Zero, new FixDecimal(-10)));
        var groundDef = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Static, Position = new FixVector2(FixDecimal.Zero, new FixDecimal("-0.5")) };
        RigidBody ground = world.CreateRigidbody(ref groundDef)!;
        ground.CreateMaterial(new VurnMaterialDef { Shape = Box(new FixDecimal(baseCount + 10), FixDecimal.Half), Friction = new FixDecimal("0.6") });

        FixDecimal half = FixDecimal.Half;
        FixDecimal spacing = touching ? FixDecimal.One : new FixDecimal("1.05");
        RigidBody? last = null;
        int boxes = 0;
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
                last = box;
                boxes++;
            }
        }

        top = last!;
        return world;
    }

    /// <summary>The world hash after <paramref name="steps"/> steps of a fresh pyramid.</summary>
    public static ulong HashAfter(int baseCount, bool touching, int steps)
    {
        World world = Build(baseCount, touching, out _);
        FixedTimeStep step = DriverStep;
        for (int i = 0; i < steps; i++) world.Step(step);
        ulong hash = WorldHash.Of(world);
        world.Dispose();
        return hash;
    }
}
