/*
 * Checks how a material behaves while attached to a body: its definition defaults, filter bits,
 * trigger flag, mass and ray queries, and removal. Tests that need a world build their own
 * WorldScene, add bodies and box or circle materials, act on one material, then read the result
 * back from the body, the broad phase or the contact list. Tests about contacts must step the
 * world first, because they count the contacts that stepping produces. Expected numbers are raw
 * fixed-point values, where 65536 stands for 1.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Tests.PhysicsCore.Worlds;
using static Moltrix.Tests.Fx;
using static Moltrix.Tests.PhysicsCore.Worlds.WorldScene;

namespace Moltrix.Tests.PhysicsCore.Materials;

public class VurnMaterialTests
{
    [Fact]
    public void DefinitionLeftAtItsDefaultGivesTheDocumentedValues()
    {
        var def = new VurnMaterialDef();

        // Raw values are compared so that no rounding can hide a difference: friction, restitution
        // and density start at 0, and the restitution threshold at 65536, which is 1.0.
        Assert.Equal((0L, 0L, 65536L, 0L), (def.Friction.GetRaw, def.Restitution.GetRaw, def.RestitutionThreshold.GetRaw, def.Density.GetRaw));
        Assert.Equal((0, 1, 0xFFFF), (def.Filter.GroupIndex, def.Filter.CategoryBits, def.Filter.MaskBits));
        Assert.False(def.IsTrigger);
        Assert.Null(def.Shape);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(new ushort[0], 0)]
    [InlineData(new ushort[] { 1, 8 }, 9)]
    [InlineData(new ushort[] { 4, 4, 0x8000 }, 0x8004)]
    public void SetLayerSetsTheCategoryAndOrsTheConflictsIntoTheMask(ushort[]? conflicts, int mask)
    {
        // The mask starts with bits that appear in no conflict list, so an expected mask without
        // 0x00F0 shows that SetLayer replaces the mask instead of adding to it. Null and empty
        // lists both give 0, {1, 8} gives 9, and the repeated 4 counts once in 0x8004. The
        // category is stored as passed, 4, and the group index stays -7.
        var filter = new Filter { GroupIndex = -7, MaskBits = 0x00F0 };

        filter.SetLayer(4, conflicts);

        Assert.Equal((4, mask, -7), (filter.CategoryBits, filter.MaskBits, filter.GroupIndex));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TriggerDefinitionWakesASleepingBody(bool trigger, bool wakes)
    {
        var s = new WorldScene();
        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        // The body is put to sleep before the material is created, so whatever wakes it must come
        // from CreateMaterial.
        body.IsAwake = false;

        body.CreateMaterial(Material(Box("1", "1"), trigger: trigger));

        Assert.Equal(wakes, body.IsAwake);
    }

    [Fact]
    public void ChangingTheTriggerFlagWakesTheBodyAndSettingItAgainDoesNot()
    {
        var s = new WorldScene();
        RigidBody body = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0");
        VurnMaterial material = AddBox(body, "1", "1");
        // Sleep has to follow AddBox here, so that the setter below is the only thing that can
        // wake the body.
        body.IsAwake = false;

        // Writing the value the flag already holds must leave the body asleep; only a change of
        // value wakes it.
        material.IsTrigger = false;
        Assert.False(body.IsAwake);

        material.IsTrigger = true;
        Assert.True(body.IsAwake);
        Assert.True(material.IsTrigger);
    }

    [Fact]
    public void MaterialOfADisabledBodyHasNoProxiesAndRefiltersOnlyItsContacts()
    {
        var s = new WorldScene();
        var def = new RigidBodyDef { BodyType = RigidbodyTypeEnum.Dynamic, Enabled = false };
        RigidBody body = s.Body(ref def);
        VurnMaterial material = AddBox(body, "1", "1");

        Assert.Equal(0, material.ProxyCount);
        Assert.Equal(0, s.World.ContactsManager.BroadPhase.ProxyCount);
        // Assigning the filter to itself runs the setter while the material has no proxies and no
        // contacts, and it must get through without throwing.
        material.Filter = material.Filter;
        var bp = s.World.ContactsManager.BroadPhase;
        // With no proxies to remove, the call must leave the broad-phase count at 0 and not push
        // it below.
        material.DestroyProxy(ref bp);
        Assert.Equal(0, bp.ProxyCount);
    }

    [Fact]
    public void MassDataAndRayCastUseTheSharedShapeAtTheBodyTransform()
    {
        var s = new WorldScene(gravityY: "0");
        RigidBody body = s.Body(RigidbodyTypeEnum.Static, "3", "0");
        VurnMaterial material = AddBox(body, "0.5", "0.5", density: "2");

        material.GetMassData(out var md);
        Assert.Equal(131072L, md.Mass.GetRaw); // area 1 × density 2

        var input = new Kelto.Moltrix.Core.World.RaycastInput { P1 = V("0", "0"), P2 = V("10", "0"), MaxFraction = FixDecimal.One };
        Assert.True(material.RayCast(out var output, ref input, 0));
        // The box is centred on x = 3 with half width 0.5, so its left face is at 2.5. A ray from
        // 0 to 10 meets it at 2.5 / 10 = 0.25.
        Within(output.Fraction, D("0.2499"), D("0.2501")); // the rotation of angle 0 is a hair off identity
        Assert.Equal(Kelto.Moltrix.Core.Shape.ShapeTypeEnum.Polygon, material.ShapeType);
    }

    [Fact]
    public void DisposeDetachesALiveMaterialFromItsBodyBroadPhaseAndContacts()
    {
        var s = new WorldScene();
        s.Ground();
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51");
        VurnMaterial first = AddBox(box, "0.5", "0.5");
        VurnMaterial second = AddCircle(box, "0.5");
        // A few steps let each of the two materials form its contact with the ground, which gives
        // the count of 2.
        s.Step(5);
        Assert.Equal(2, s.ContactCount);

        first.Dispose();

        Assert.Null(first.Rigidbody);
        Assert.Null(first.Shape);
        Assert.Null(first.Proxies);
        // The circle must stay attached as the only material, and its ground contact is the one
        // left in the count below.
        Assert.Equal(new[] { second }, box.Materials);
        Assert.Equal(1, s.ContactCount);
        Assert.All(s.World.ContactsManager.ContactList, c => Assert.NotSame(first, c.MaterialB));
        s.Step(30); // nothing in the world names the disposed material any more
        // A repeated Dispose on a detached material must pass quietly, although its body, shape
        // and proxies are already null.
        first.Dispose();
    }

    [Fact]
    public void DestroyFixtureEndsItsContactsAndRecomputesTheMass()
    {
        var s = new WorldScene();
        s.Ground();
        RigidBody box = s.Body(RigidbodyTypeEnum.Dynamic, "0", "0.51");
        VurnMaterial heavy = AddBox(box, "0.5", "0.5", density: "4");
        AddBox(box, "0.5", "0.5", density: "1");
        s.Step(5);
        // Both boxes have area 1, so the mass is about 4 + 1 = 5 here and falls to about 1 once
        // the heavy one is gone.
        FixDecimal before = box.Mass;

        box.DestroyFixture(heavy);

        Assert.True(box.Mass < before);
        Assert.Equal(1, s.ContactCount);
        Assert.Null(heavy.Rigidbody);
        // The survivor belongs to the light box. Both sides are checked because this test does not
        // rely on which side of a contact the box ends up on.
        BaseContact remaining = s.FirstContact;
        Assert.NotSame(heavy, remaining.MaterialA);
        Assert.NotSame(heavy, remaining.MaterialB);
    }
}
