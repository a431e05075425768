using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Moltrix.Scenes;

/// <summary>Shapes and materials for scenes written by hand in decimal text.</summary>
public static class ScenePieces
{
    /// <summary>The driver's step record: 1/60 s (raw 1092), 6 velocity and 2 position iterations.</summary>
    public static FixedTimeStep DriverStep => new FixedTimeStep(new FixDecimal(1092L), 6, 2);

    public static Shape_Polygon Box(FixDecimal hx, FixDecimal hy)
    {
        var box = new Shape_Polygon();
        box.SetAsBox(hx, hy);
        return box;
    }

    public static Shape_Polygon Box(string hx, string hy) => Box(new FixDecimal(hx), new FixDecimal(hy));

    /// <summary>A material of density one; throws where the body refuses it.</summary>
    public static VurnMaterial Attach(RigidBody body, BaseShape shape, string friction, string restitution, bool trigger = false)
    {
        var def = new VurnMaterialDef
        {
            Shape = shape,
            Density = FixDecimal.One,
            Friction = new FixDecimal(friction),
            Restitution = new FixDecimal(restitution),
            IsTrigger = trigger,
        };
        return body.CreateMaterial(def) ?? throw new InvalidOperationException("material refused");
    }
}
