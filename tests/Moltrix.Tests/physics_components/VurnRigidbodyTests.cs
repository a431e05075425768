/*
 * Checks how the body component turns its editor texts and colliders into a physics body, and how
 * the two stay linked afterwards. Tests create the static world, make a component with the Ball
 * helper or by hand, and call CreateBody, which builds nothing until a world exists. Loop frames
 * are run only where the transform copy is under test; elsewhere the body is read directly after
 * the call. Expected numbers are raw fixed-point values with 65536 to one. UpdateHandlerCount
 * includes one handler owned by the driver, so 1 means that no component is copying its transform.
 */
using System.Numerics;
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Tests.physics_components.Support;

namespace Moltrix.Tests.physics_components;

/// <summary>
/// Every test gets a new engine state from the base class, so a test that needs a world has to
/// create it itself before calling CreateBody.
/// </summary>
public class VurnRigidbodyTests : ComponentsTest
{
    /// <summary>
    /// Names the body value that a theory row compares. It is public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Read
    {
        X,
        Y,
        Radian,
        Damping,
        AngularDamping,
        GravityFactor,
    }

    /// <summary>
    /// Empty or unreadable position text gives zero. Angles change sign and turn into radians: 90
    /// degrees gives -1.5708 * 65536, cut to -102943, and -45 gives +51471.
    /// </summary>
    [Theory]
    [InlineData("posX", "1.5", Read.X, 98304L)]
    [InlineData("posY", "-2", Read.Y, -131072L)]
    [InlineData("posX", "", Read.X, 0L)]
    [InlineData("posX", "abc", Read.X, 0L)]
    [InlineData("angle", "90", Read.Radian, -102943L)]
    [InlineData("angle", "-45", Read.Radian, 51471L)]
    [InlineData("m_drag", "0.5", Read.Damping, 32768L)]
    [InlineData("m_angularDrag", "0.25", Read.AngularDamping, 16384L)]
    [InlineData("m_gravityFactor", "1", Read.GravityFactor, 65536L)]
    [InlineData("m_gravityFactor", "2.5", Read.GravityFactor, 163840L)]
    public void EditorTextsBuildTheBody(string field, string text, Read read, long raw)
    {
        VurnWorld.CreateVurn();
        VurnRigidbody component = Ball("b", "0", "0");
        // The row names the field as a string, and the flags find non-public instance fields only.
        // A renamed or public field makes GetField return null, and the test fails here with a
        // null reference.
        typeof(VurnRigidbody).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(component, text);
        component.CreateBody(null, true);
        RigidBody body = component.Body!;
        // The last arm serves GravityFactor by default, so a new Read member needs an arm of its
        // own or it would be compared with the gravity factor.
        long actual = read switch
        {
            Read.X => body.GetPosition().x.m_raw,
            Read.Y => body.GetPosition().y.m_raw,
            Read.Radian => body.GetRadian().m_raw,
            Read.Damping => body.damping.m_raw,
            Read.AngularDamping => body.angularDamping.m_raw,
            _ => body.gravityFactor.m_raw,
        };
        Assert.Equal(raw, actual);
    }

    /// <summary>
    /// A raw value of -1 marks a row whose mass comes from the densities. Only the exact text "0"
    /// does that; "" and "0.0" both give a mass of 1, raw 65536.
    /// </summary>
    [Theory]
    [InlineData("0", -1L)]
    [InlineData("2", 131072L)]
    [InlineData("", 65536L)]
    [InlineData("0.0", 65536L)]
    public void TheMassTextOverridesTheDensitiesUnlessItIsExactlyZero(string mass, long raw)
    {
        VurnWorld.CreateVurn();
        VurnRigidbody component = Ball("b", "0", "0", radius: "1", density: "1");
        component.m_mass = mass;
        component.CreateBody(null, true);
        if (raw < 0)
        {
            // From the circle's area at density 1: close to pi.
            Assert.InRange(component.Mass.m_raw, 205000L, 206000L);
        }
        else
        {
            Assert.Equal(raw, component.Mass.m_raw);
            // The inverse must follow the override too, not the mass computed from the density.
            Assert.Equal(FixDecimal.One / new FixDecimal(raw), component.Body!.InvMass);
        }
    }

    // A mass set through the property writes its text: 0 writes "0", which leaves the densities in charge.
    [Theory]
    [InlineData(0L, -1L)]
    [InlineData(131072L, 131072L)]
    public void AMassSetBeforeTheBodyActsAsItsText(long set, long raw)
    {
        VurnWorld.CreateVurn();
        VurnRigidbody component = Ball("b", "0", "0", radius: "1", density: "1");
        component.Mass = new FixDecimal(set);
        component.CreateBody(null, true);
        // The same -1 marker is used here: a set value of 0 ends at the circle's mass near pi,
        // while raw 131072 comes back unchanged as 2.
        if (raw < 0) Assert.InRange(component.Mass.m_raw, 205000L, 206000L);
        else Assert.Equal(raw, component.Mass.m_raw);
    }

    [Fact]
    public void TheTransformFollowsTheBodyInTheHorizontalPlaneWithTheYawOfMinusTheAngle()
    {
        StartSimulating();
        VurnRigidbody component = Ball("b", "1.5", "-2");
        component.angle = "90";
        component.CreateBody(null, true);
        Ticks(1);

        // The body's y goes to the transform's z, and the transform's y stays 0.
        Assert.Equal(new Vector3(1.5f, 0f, -2f), component.Transform.Position);
        AssertForwardMatchesBody(component);
        // LastAngle is in degrees with the sign of the editor text, while the body's radian value
        // has the opposite sign.
        Assert.Equal(90f, component.LastAngle, 2);

        // A turning, moving body: the transform's x axis keeps pointing where the body's x axis points.
        component.Body!.angularVelocity = FixDecimal.One;
        component.Velocity = new FixVector2(FixDecimal.One, FixDecimal.Half);
        Ticks(30);
        FixVector2 p = component.GetPosition();
        // Exact equality holds because the frame copy runs after the fixed step, so both sides
        // convert the same final position to float.
        Assert.Equal(new Vector3((float)p.x, 0f, (float)p.y), component.Transform.Position);
        AssertForwardMatchesBody(component);
    }

    /// <summary>
    /// Turns the transform's x axis into world space and compares it with (cos a, 0, sin a). For
    /// the editor angle 90, a is minus half pi and the expected direction is (0, 0, -1). Three
    /// decimals absorb the rounding between fixed-point, float and double.
    /// </summary>
    private static void AssertForwardMatchesBody(VurnRigidbody component)
    {
        double a = (double)component.Body!.GetRadian();
        Vector3 forward = Vector3.Transform(Vector3.UnitX, component.Transform.Rotation);
        Assert.Equal(Math.Cos(a), forward.X, 3);
        Assert.Equal(0.0, forward.Y, 3);
        Assert.Equal(Math.Sin(a), forward.Z, 3);
    }

    [Fact]
    public void APositionFunctionRewritesWhatTheTransformShows()
    {
        StartSimulating();
        VurnRigidbody component = Ball("b", "3", "4");
        component.CreateBody(null, true);
        // The function affects only what is shown: the transform stays at the origin while the
        // body itself moves on from x = 3.
        component.SetCaculatePosisionFunc(_ => FixVector2.zero);
        component.Velocity = new FixVector2(FixDecimal.One, FixDecimal.Zero);
        Ticks(5);
        Assert.Equal(Vector3.Zero, component.Transform.Position);
        Assert.True(component.GetPosition().x > new FixDecimal(3));
    }

    [Fact]
    public void NeedFixTransformStopsAndResumesTheFrameCopy()
    {
        StartSimulating();
        VurnRigidbody component = Ball("b", "0", "0");
        // Switched off before the body is built, so CreateBody adds no frame handler and the count
        // stays at the driver's own.
        component.NeedFixTransform = false;
        component.CreateBody(null, true);
        Assert.Equal(1, VurnHandle.Instance!.UpdateHandlerCount);
        // The body moves to x = 5 at once, but the transform stays at zero until copying is
        // switched on and a frame has run.
        component.SetPosition(new FixVector2(new FixDecimal(5), FixDecimal.Zero));
        Ticks(1);
        Assert.Equal(Vector3.Zero, component.Transform.Position);

        component.NeedFixTransform = true;
        Ticks(1);
        Assert.Equal(new Vector3(5f, 0f, 0f), component.Transform.Position);
        Assert.Equal(2, VurnHandle.Instance!.UpdateHandlerCount);
    }

    [Fact]
    public void CreateBodyWaitsForAWorldAndRunsOnce()
    {
        VurnRigidbody component = Ball("b", "0", "0");
        // Without a world this call returns with no body, and it does not block a later attempt.
        component.CreateBody(null, true);
        Assert.Null(component.Body);

        VurnWorld.CreateVurn();
        component.CreateBody(null, true);
        RigidBody first = component.Body!;
        // A repeated call keeps the existing body; replacing it would break the links checked
        // below between component, body, collider, material and shape.
        component.CreateBody(null, true);
        Assert.Same(first, component.Body);
        Assert.Same(component, first.m_userData);
        VurnCircleCollider collider = component.GetComponent<VurnCircleCollider>()!;
        Assert.Same(collider.Material, first.Materials.Single());
        Assert.Same(component, collider.Rigidbody);
        Assert.Same(collider, collider.Material!.m_userData);
        Assert.Same(collider.Shape, collider.Material.Shape);
    }

    [Fact]
    public void CreateWhenAwakeBuildsTheBodyWhenTheComponentIsCreatedWhilePlaying()
    {
        VurnWorld.CreateVurn();
        var o = new SceneObject("auto", typeof(VurnCircleCollider));
        // The component is added with the flag still unset, so no body is built even though a
        // world and a collider are present.
        VurnRigidbody early = o.AddComponent<VurnRigidbody>();
        Assert.Null(early.Body);

        var data = new SceneObject("template");
        // The template stays inactive while the flag and the collider are added, and the copy is
        // activated only when complete. The body built for it therefore finds its one collider.
        data.SetActive(false);
        VurnRigidbody template = data.AddComponent<VurnRigidbody>();
        template.m_createWhenAwake = true;
        data.AddComponent<VurnCircleCollider>();
        SceneObject copy = SceneObject.Instantiate(data);
        copy.SetActive(true);
        VurnRigidbody built = copy.GetComponent<VurnRigidbody>()!;
        Assert.NotNull(built.Body);
        Assert.Single(built.Body!.Materials);
    }

    [Fact]
    public void TwoCollidersGiveTwoMaterialsInComponentOrder()
    {
        VurnWorld.CreateVurn();
        var o = new SceneObject("two");
        VurnRigidbody component = o.AddComponent<VurnRigidbody>();
        VurnCircleCollider circle = o.AddComponent<VurnCircleCollider>();
        VurnRectangleCollider box = o.AddComponent<VurnRectangleCollider>();
        component.CreateBody(null, true);
        // Each material carries its collider as user data, which lets the test read the order in
        // which the colliders were taken.
        Assert.Equal(new BaseVurnCollider[] { circle, box }, component.Body!.Materials.Select(m => m.m_userData!).ToArray());

        // A component without colliders still gets a body, with no materials and a mass of zero.
        var bare = new SceneObject("bare").AddComponent<VurnRigidbody>();
        bare.CreateBody(null, true);
        Assert.Empty(bare.Body!.Materials);
        Assert.Equal(FixDecimal.Zero, bare.Mass);
    }

    [Fact]
    public void TheSortingComponentGivesTheSortKey()
    {
        VurnWorld.CreateVurn();
        VurnRigidbody named = Ball("named", "0", "0");
        named.SceneObject.AddComponent<VurnSortingOrder>().SetSortingOrder("ab", 5);
        VurnRigidbody plain = Ball("plain", "0", "3");
        plain.SceneObject.AddComponent<VurnSortingOrder>().SetSortingOrder("", 7);
        VurnRigidbody none = Ball("none", "0", "6");
        named.CreateBody(null, true);
        plain.CreateBody(null, true);
        none.CreateBody(null, true);
        // Each character adds its code squared plus its index plus 1 to the given order: 5 + 9410
        // + 9606 = 19021. With an empty name only the order counts, and without a sorting
        // component the key is 0.
        Assert.Equal(5 + (97 * 97 + 0 + 1) + (98 * 98 + 1 + 1), named.Body!.m_sortingOrder);
        Assert.Equal(7, plain.Body!.m_sortingOrder);
        Assert.Equal(0, none.Body!.m_sortingOrder);
    }

    [Fact]
    public void TheSortKeyWrapsInThirtyTwoBits()
    {
        var order = new SceneObject("o").AddComponent<VurnSortingOrder>();
        order.SetSortingOrder("\uffff", int.MaxValue);
        // 0xffff squared wraps to -131071, so the key is 2147483647 - 131071 + 1 = 2147352577. The
        // unchecked is needed here because the compiler rejects an overflowing constant
        // expression.
        Assert.Equal(unchecked(int.MaxValue + 0xffff * 0xffff + 1), order.GetSortingOrder());
    }

    [Fact]
    public void ForceModesActAsTheirBodyOperations()
    {
        VurnWorld.CreateVurn();
        VurnRigidbody dynamic = Ball("d", "0", "0");
        dynamic.m_mass = "2";
        dynamic.CreateBody(null, true);
        // An impulse is divided by the mass: (4, 2) / 2 changes the velocity from zero to (2, 1).
        dynamic.AddForce(new FixDecimal(4), new FixDecimal(2), VurnForceMode.Impulse);
        Assert.Equal(new FixVector2(new FixDecimal(2), FixDecimal.One), dynamic.Velocity);
        // Velocity mode leaves a dynamic body as it was; the kinematic body below takes the vector
        // as its velocity.
        dynamic.AddForce(new FixVector2(FixDecimal.One, FixDecimal.One), VurnForceMode.Velocity);
        Assert.Equal(new FixVector2(new FixDecimal(2), FixDecimal.One), dynamic.Velocity);
        dynamic.AddForce(new FixVector2(FixDecimal.One, FixDecimal.Zero), VurnForceMode.Force);
        // No step has run, so the force is still held on the body and the velocity has not yet
        // changed.
        Assert.Equal(new FixVector2(FixDecimal.One, FixDecimal.Zero), dynamic.Body!.Force);
        dynamic.ClearForce();
        Assert.Equal(FixVector2.zero, dynamic.Body!.Force);

        VurnRigidbody kinematic = Ball("k", "0", "5", type: RigidbodyTypeEnum.Kinematic);
        kinematic.CreateBody(null, true);
        kinematic.AddForce(new FixVector2(FixDecimal.One, FixDecimal.Two), VurnForceMode.Velocity);
        Assert.Equal(new FixVector2(FixDecimal.One, FixDecimal.Two), kinematic.Velocity);
    }

    [Fact]
    public void WithoutABodyTheGettersGiveTheirDefaultsAndTheOperationsDoNothing()
    {
        VurnWorld.CreateVurn();
        VurnRigidbody component = Ball("b", "0", "0");
        // With no body the request is dropped, not stored: __isEnable stays false, and the
        // listener set below is not kept either.
        component.IsEnable = true;
        Assert.False(component.__isEnable);
        component.SetPosition(FixVector2.up);
        component.AddForce(FixVector2.up, VurnForceMode.Impulse);
        component.SetCallbackListenter(new CollisionLog(new List<string>(), "b"));
        Assert.Null(component.onIVurnCollisionEnterCallback);

        component.CreateBody(null, true);
        component.Velocity = FixVector2.right;
        component.DestoryBody();
        Assert.Null(component.Body);
        Assert.Equal(FixVector2.zero, component.Velocity);
        Assert.False(component.IsEnable);
        Assert.False(component.IsAwake);
        // Static is the answer for a missing body, although this component was set up as dynamic.
        Assert.Equal(RigidbodyTypeEnum.Static, component.RigidbodyType);
        Assert.Equal(FixVector2.zero, component.GetPosition());
        Assert.Equal(1, VurnHandle.Instance!.UpdateHandlerCount); // the driver's own frame handler
    }

    [Fact]
    public void SettersKeepTheExactValueForARebuild()
    {
        VurnWorld.CreateVurn();
        VurnRigidbody component = Ball("b", "0", "0");
        FixDecimal mass = new FixDecimal("0.3");
        FixDecimal drag = new FixDecimal("0.7");
        component.Mass = mass;
        component.Drag = drag;
        Assert.Equal(mass.ToString(), component.m_mass);
        Assert.Equal(drag.ToString(), component.m_drag);
        Assert.NotEqual(mass, new FixDecimal(component.m_mass)); // the 14-digit text reads back one raw step low

        VurnWorld.DestroyVurn();
        VurnWorld.CreateVurn();
        // The setters ran while there was no body, and this is the first one built, in a second
        // world. Since the text alone would give a mass one raw step too low, the exact value has
        // to outlive both the text and the first world.
        component.CreateBody(null, true);
        Assert.Equal(mass, component.Mass);
        Assert.Equal(drag, component.Drag);
    }

    [Fact]
    public void DisablingAndEnablingTheComponentDisablesAndEnablesTheBody()
    {
        VurnWorld.CreateVurn();
        VurnRigidbody component = Ball("b", "0", "0");
        // The second argument starts the body disabled although the component is enabled;
        // switching the component off and on again then enables the body.
        component.CreateBody(null, false);
        Assert.False(component.IsEnable);
        component.Enabled = false;
        component.Enabled = true;
        Assert.True(component.IsEnable);
        component.Enabled = false;
        Assert.False(component.IsEnable);
        // A disabled body keeps its material, but the material has no proxies left.
        Assert.Equal(0, component.GetComponent<VurnCircleCollider>()!.Material!.ProxyCount);
    }

    [Fact]
    public void DestroyingTheComponentDestroysItsBody()
    {
        VurnWorld.CreateVurn();
        VurnRigidbody component = Ball("b", "0", "0");
        component.CreateBody(null, true);
        EngineObject.Destroy(component.SceneObject);
        // Carries out the pending destroy without running a loop frame, so the body list can be
        // checked at once.
        EngineRuntime.FlushDestroys();
        Assert.Empty(VurnWorld.World!.BodyList);
        Assert.Equal(1, VurnHandle.Instance!.UpdateHandlerCount); // the driver's own frame handler
    }
}
