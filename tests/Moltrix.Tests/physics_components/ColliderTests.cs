/*
 * Checks how collider components turn their text fields into shapes and materials, and how setters
 * act before, during and after the life of a body. A collider keeps a text beside the exact value,
 * and the two can differ by one raw step once the text is read back. CreateBody on the rigidbody
 * component produces the material, after which setters must reach it and the shape it shares with
 * the collider. The tests that create a body call VurnWorld.CreateVurn first.
 */
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Tests.physics_components.Support;

namespace Moltrix.Tests.physics_components;

public class ColliderTests : ComponentsTest
{
    [Fact]
    public void DefaultTextsGiveTheDefaultMaterial()
    {
        VurnWorld.CreateVurn();
        var o = new SceneObject("o");
        VurnRigidbody body = o.AddComponent<VurnRigidbody>();
        VurnCircleCollider circle = o.AddComponent<VurnCircleCollider>();
        body.CreateBody(null, true);
        var m = circle.Material!;
        Assert.Equal(FixDecimal.Zero, m.Density);
        // Raw 6553 is 0.1 cut down to a whole step, since 0.1 * 65536 = 6553.6.
        Assert.Equal(6553L, m.Friction.m_raw);
        Assert.Equal(6553L, m.Restitution.m_raw);
        Assert.Equal(FixDecimal.Zero, m.RestitutionThreshold);
        Assert.False(m.IsTrigger);
        Assert.Equal(FixDecimal.Half, ((Shape_Circle)m.Shape!).Radius);
        Assert.Equal(FixDecimal.Zero, body.Mass);
    }

    [Theory]
    [InlineData("0.3", false)]
    [InlineData("0.5", true)]
    public void SettersKeepTheExactValueBesideTheirText(string text, bool exactInNineDigits)
    {
        var collider = new SceneObject("o").AddComponent<VurnRectangleCollider>();
        FixDecimal value = new FixDecimal(text);
        collider.Friction = value;
        collider.Restitution = value;
        // The field holds only the printed text, while the property returns the value it was
        // given. Reading the text of 0.3 back loses one raw step; 0.5 is printed exactly and
        // survives.
        Assert.Equal(value.ToString(), collider.m_friction);
        Assert.Equal(value, collider.Friction);
        Assert.Equal(value, collider.Restitution);
        FixDecimal reread = new FixDecimal(collider.m_friction);
        Assert.Equal(exactInNineDigits ? value.m_raw : value.m_raw - 1, reread.m_raw);
    }

    [Fact]
    public void SettersReachTheMaterial()
    {
        VurnWorld.CreateVurn();
        VurnRigidbody body = Ball("b", "0", "0");
        // The material exists only once the body is made, so the setters below have a live target
        // to write through to.
        body.CreateBody(null, true);
        VurnCircleCollider circle = body.GetComponent<VurnCircleCollider>()!;
        circle.Friction = new FixDecimal("0.75");
        circle.Restitution = FixDecimal.One;
        circle.IsTrigger = true;
        Assert.Equal(new FixDecimal("0.75"), circle.Material!.Friction);
        Assert.Equal(FixDecimal.One, circle.Material.Restitution);
        Assert.True(circle.Material.IsTrigger);
    }

    [Fact]
    public void ARadiusSetBeforeTheBodyExistsBuildsTheShapeFromTheText()
    {
        // With play off, the radius is only stored. The shape is built later from its text and
        // comes out one raw step low, while the property still returns the exact 0.3.
        Application.IsPlaying = false;
        var o = new SceneObject("o");
        VurnRigidbody body = o.AddComponent<VurnRigidbody>();
        VurnCircleCollider circle = o.AddComponent<VurnCircleCollider>();
        circle.Radius = new FixDecimal("0.3");
        Application.IsPlaying = true;
        VurnWorld.CreateVurn();
        body.CreateBody(null, true);
        Assert.Equal(new FixDecimal("0.3").m_raw - 1, ((Shape_Circle)circle.Shape).Radius.m_raw);
        Assert.Equal(new FixDecimal("0.3"), circle.Radius);
    }

    [Fact]
    public void ResizingWhilePlayingChangesTheSharedShapeButNotTheMass()
    {
        VurnWorld.CreateVurn();
        var o = new SceneObject("o");
        VurnRigidbody body = o.AddComponent<VurnRigidbody>();
        VurnRectangleCollider box = o.AddComponent<VurnRectangleCollider>();
        // A density of one ties the mass to the area, so an unwanted recomputation after the
        // resize would show.
        box.m_denstiy = "1";
        body.CreateBody(null, true);
        FixDecimal mass = body.Mass;
        // Put to sleep on purpose, so that the awake check at the end can only be met by the
        // resize waking the body.
        body.IsAwake = false;

        box.Size = new FixVector2(FixDecimal.Two, FixDecimal.One);

        var shape = (Shape_Polygon)box.Material!.Shape!;
        // The shape must be changed in place: collider and material hold the same object, and
        // replacing it on one side would leave the other with the old size.
        Assert.Same(box.Shape, shape);
        // Vertices lie around the centre, so a size of 2 by 1 reaches to 1 and 0.5.
        Assert.Equal(FixDecimal.One, shape.Vertices.Max(v => v.x));
        Assert.Equal(FixDecimal.Half, shape.Vertices.Max(v => v.y));
        Assert.Equal(mass, body.Mass);
        Assert.True(body.IsAwake);
        Assert.Equal(FixDecimal.Two.ToString(), box.m_width);
    }

    [Fact]
    public void AnOddRawWidthLosesItsLastRawStepWhenHalved()
    {
        var box = new SceneObject("o").AddComponent<VurnRectangleCollider>();
        // The long constructor takes raw steps, unlike the int one, so this width is three steps.
        // Half of that is 1.5, and the vertex must land on 1, not 2.
        box.m_width = new FixDecimal(3L).ToString();
        Assert.Equal(1L, ((Shape_Polygon)box.Shape).Vertices.Max(v => v.x).m_raw);
    }

    [Fact]
    public void ACapsuleIsFittedToTheCircle()
    {
        var o = new SceneObject("o");
        VurnCircleCollider circle = o.AddComponent<VurnCircleCollider>();
        CapsuleBounds capsule = o.AddComponent<CapsuleBounds>();
        capsule.Center = new System.Numerics.Vector3(1, 2, 3);
        circle.SetCapsuleColliderBySelf(capsule);
        // Fitting overwrites the centre set above and makes the height twice the radius.
        Assert.Equal(System.Numerics.Vector3.Zero, capsule.Center);
        Assert.Equal(0.5f, capsule.Radius);
        Assert.Equal(1f, capsule.Height);
        // A null capsule is ignored and leaves the circle as it was.
        circle.SetCapsuleColliderBySelf(null);
        Assert.Equal(FixDecimal.Half, circle.Radius);
    }

    [Fact]
    public void AfterTheBodyIsDestroyedTheDetachedMaterialOnlyTakesValues()
    {
        VurnWorld.CreateVurn();
        VurnRigidbody body = Ball("b", "0", "0");
        body.CreateBody(null, true);
        VurnCircleCollider circle = body.GetComponent<VurnCircleCollider>()!;
        body.DestoryBody();
        // The collider keeps its material after the body is gone, but the link back to the body is
        // cleared. The setters below must cope with that and must not throw, although the collider
        // still knows its rigidbody component.
        Assert.Null(circle.Material!.Rigidbody);
        circle.Friction = FixDecimal.One;
        circle.Layer = "any";
        circle.Radius = FixDecimal.Two;
        Assert.Equal(FixDecimal.One, circle.Material.Friction);
        Assert.Same(body, circle.Rigidbody);
    }
}
