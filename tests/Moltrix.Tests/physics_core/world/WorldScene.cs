using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using Kelto.Engine;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.Worlds;

/// <summary>Builds small worlds for the dynamics tests: bodies, boxes and circles from decimal text.</summary>
internal sealed class WorldScene
{
    public WorldScene(string gravityY = "-10")
    {
        World = new World(new FixVector2(FixDecimal.Zero, new FixDecimal(gravityY)));
    }

    public World World { get; }

    public RigidBody Body(RigidbodyTypeEnum type, string x, string y, int sortKey = 0, string? name = null)
    {
        var def = new RigidBodyDef
        {
            BodyType = type,
            Position = V(x, y),
            m_sortOrdering = sortKey,
        };
        if (name != null) def.m_userData = new SceneObject(name).AddComponent<VurnRigidbody>();
        return World.CreateRigidbody(ref def) ?? throw new InvalidOperationException("the world refused the body");
    }

    public RigidBody Body(ref RigidBodyDef def) => World.CreateRigidbody(ref def) ?? throw new InvalidOperationException("the world refused the body");

    public static VurnMaterialDef Material(BaseShape shape, string density = "1", string friction = "0.5", string restitution = "0", string? threshold = null, bool trigger = false, string? name = null)
    {
        var def = new VurnMaterialDef
        {
            Shape = shape,
            Density = D(density),
            Friction = D(friction),
            Restitution = D(restitution),
            IsTrigger = trigger,
        };
        if (threshold != null) def.RestitutionThreshold = D(threshold);
        if (name != null) def.m_userData = new SceneObject(name).AddComponent<TestCollider>();
        return def;
    }

    public static VurnMaterial AddBox(RigidBody body, string hx, string hy, string density = "1", string friction = "0.5", string restitution = "0", string? name = null)
        => body.CreateMaterial(Material(Box(hx, hy), density, friction, restitution, name: name))!;

    public static VurnMaterial AddCircle(RigidBody body, string radius, string density = "1", string friction = "0.5", string restitution = "0", string? threshold = null, bool trigger = false)
        => body.CreateMaterial(Material(new Shape_Circle(D(radius)), density, friction, restitution, threshold, trigger))!;

    /// <summary>A static ground box of half-size 20 × 0.5 whose top face is at y = 0.</summary>
    public RigidBody Ground(string friction = "0.5", int sortKey = 0, string? threshold = null)
    {
        RigidBody ground = Body(RigidbodyTypeEnum.Static, "0", "-0.5", sortKey);
        ground.CreateMaterial(Material(Box("20", "0.5"), "0", friction, threshold: threshold));
        return ground;
    }

    /// <summary>Asserts lo ≤ value ≤ hi on the raw values (the fixed-point type is not an IComparable for xunit).</summary>
    public static void Within(FixDecimal value, FixDecimal lo, FixDecimal hi)
        => Assert.True(lo <= value && value <= hi, $"{value} not within [{lo}, {hi}]");

    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Step(DriverStep);
    }

    public int ContactCount => World.ContactsManager.ContactList.Count;

    public BaseContact FirstContact => World.ContactsManager.ContactList.First!.Value;
}

/// <summary>A collider component for tests: the core only needs one that carries a scene object's name.</summary>
internal sealed class TestCollider : BaseVurnCollider
{
    // Stands only as a material's user data here; the material carries its own shape.
    private readonly Shape_Circle _shape = new(FixDecimal.One);

    public override BaseShape Shape => _shape;
}
