/*
 * Checks how layer names, slots and bit values translate, and how they decide which colliders
 * touch. Slot n has the value 1 << (n - 1), and a conflict code such as 103 lets layers 1 and 3
 * collide. VurnLayer answers from a settings asset that it loads and keeps, so tests write that
 * asset before the first lookup. The names then become a material's filter, whose effect is
 * observed through contacts between overlapping balls.
 */
using Kelto.Engine;
using Kelto.Moltrix.Core.World.Material;
using Moltrix.Tests.physics_components.Support;

namespace Moltrix.Tests.physics_components;

public class LayerTests : ComponentsTest
{
    /// <summary>
    /// Fills the numbered name fields by reflection, the first name going to slot 1. Fields beyond
    /// the given names keep their defaults.
    /// </summary>
    private static LayerSettings Settings(int[]? conflict, params string[] names)
    {
        var s = new LayerSettings { m_conflict = conflict };
        for (int i = 0; i < names.Length; i++) typeof(LayerSettings).GetField("m_layer_" + (i + 1))!.SetValue(s, names[i]);
        return s;
    }

    [Fact]
    public void NamesIndicesAndValuesTranslate()
    {
        LayerSettings s = Settings(null, "G", "", "E", "", "", "", "", "", "", "", "", "", "", "", "", "G");
        // G is also given to a later slot, and the first match wins.
        Assert.Equal(1, s.ToLayer("G"));
        Assert.Equal(4, s.ToLayer("E"));
        Assert.Equal(0, s.ToLayer("missing"));
        Assert.Equal("E", s.ToName(4));
        // The value 3 has two bits set and so names no single layer; the same holds for 5 in
        // ToIndex below.
        Assert.Equal(string.Empty, s.ToName(3));
        Assert.Equal(string.Empty, s.ToName(0));
        Assert.Equal(3, s.ToIndex(4));
        Assert.Equal(0, s.ToIndex(5));
        // Given a number, ToLayer takes a slot: 16 is the last valid one and gives 1 << 15, while
        // 0 and 17 fall outside and give 0.
        Assert.Equal(0x8000, s.ToLayer(16));
        Assert.Equal(0, s.ToLayer(0));
        Assert.Equal(0, s.ToLayer(17));
    }

    [Theory]
    [InlineData(1, new ushort[] { 4 })]
    [InlineData(3, new ushort[] { 1, 4 })]
    [InlineData(2, new ushort[0])]
    [InlineData(12, new ushort[] { 4 })]
    public void ConflictCodesPairLayersBothWays(int index, ushort[] partners)
    {
        // A code splits into code / 100 and code % 100: 303 pairs layer 3 with itself, and 1203
        // pairs layers 12 and 3.
        LayerSettings s = Settings(new[] { 103, 303, 1203 });
        // Layer 3 takes part in all three codes, so its list also holds layer 12, whose value is 1
        // << 11 = 0x800.
        ushort[] expected = index == 3 ? new ushort[] { 1, 4, 0x800 } : partners;
        Assert.Equal(expected, s.GetConflictLayers(index));
        Assert.Empty(Settings(null).GetConflictLayers(1));
    }

    [Fact]
    public void TheFacadeLoadsTheAssetAndAnswersMaskQueries()
    {
        WriteLayerSettings(new[] { "G", "", "E" }, 103, 303);
        Assert.Equal(1, VurnLayer.NameToLayer("G"));
        Assert.Equal("E", VurnLayer.LayerToName(4));
        // A mask joins the values of the names, 1 | 4 = 5; null for the further names adds
        // nothing.
        Assert.Equal(5, VurnLayer.GetMask("G", new[] { "E" }));
        Assert.Equal(1, VurnLayer.GetMask("G", null));
        Assert.Equal(new ushort[] { 1, 4 }, VurnLayer.GetConflict("E"));
        Assert.Equal(new ushort[] { 4 }, VurnLayer.GetConflict((ushort)1));
    }

    [Fact]
    public void ADestroyedAssetIsLoadedAgain()
    {
        WriteLayerSettings(new[] { "G" });
        Assert.Equal(1, VurnLayer.NameToLayer("G"));
        WriteLayerSettings(new[] { "X", "G" });
        // The new asset is not seen yet, because the facade still holds the loaded one. Only after
        // that one is destroyed does G resolve to slot 2.
        Assert.Equal(1, VurnLayer.NameToLayer("G"));
        EngineRuntime.Reset(); // destroys every loaded settings asset
        Assert.Equal(2, VurnLayer.NameToLayer("G"));
    }

    [Theory]
    [InlineData("", "", true)]
    [InlineData("Player", "Enemy", true)]
    [InlineData("Enemy", "Player", true)]
    [InlineData("Player", "Player", false)]
    [InlineData("Wall", "Wall", true)]
    [InlineData("", "Enemy", true)]
    [InlineData("Enemy", "", true)]
    [InlineData("", "Player", false)]
    [InlineData("Default", "", false)]
    [InlineData("Ghost", "", false)]
    [InlineData("Ghost", "Ghost", false)]
    public void TheLayerMatrixDecidesWhichCollidersTouch(string layerA, string layerB, bool touch)
    {
        // Layer 1 "Default", 2 "Player", 3 "Enemy", 4 "Wall"; pairs Player-Enemy, Wall-Wall, Default-Enemy.
        WriteLayerSettings(new[] { "Default", "Player", "Enemy", "Wall" }, 203, 404, 103);
        var log = new List<string>();
        StartSimulating();
        VurnRigidbody a = Ball("a", "0", "0", layer: layerA);
        // At 0.6 apart the balls overlap from the start, so only the layer filters can keep them
        // from touching.
        VurnRigidbody b = Ball("b", "0.6", "0", layer: layerB);
        a.CreateBody(null, true);
        b.CreateBody(null, true);
        a.SetCallbackListenter(new CollisionLog(log, "a"));
        Ticks(2);
        Assert.Equal(touch, log.Contains("a saw b"));
    }

    [Fact]
    public void FiltersFollowTheLayerName()
    {
        WriteLayerSettings(new[] { "Default", "Player", "Enemy" }, 203, 103);
        VurnWorld.CreateVurn();
        VurnRigidbody a = Ball("a", "0", "0");
        a.CreateBody(null, true);
        VurnCircleCollider collider = a.GetComponent<VurnCircleCollider>()!;
        Filter unlayered = collider.Material!.Filter;
        // A collider without a layer name gets group 1 and a full mask, yet has the category of
        // layer 1. So it meets Enemy, whose partners include layer 1, but not Player in the matrix
        // above.
        Assert.Equal((short)1, unlayered.GroupIndex);
        Assert.Equal((ushort)1, unlayered.CategoryBits);
        Assert.Equal((ushort)0xFFFF, unlayered.MaskBits);

        collider.Layer = "Enemy";
        Filter enemy = collider.Material!.Filter;
        // A named layer leaves the group at 0 and relies on its bits: Enemy is slot 3, value 4,
        // and its partners Player and Default give the mask 2 | 1 = 3.
        Assert.Equal((short)0, enemy.GroupIndex);
        Assert.Equal((ushort)4, enemy.CategoryBits);
        Assert.Equal((ushort)3, enemy.MaskBits);

        // An unknown name gives category 0, not the unnamed default, so a misspelled layer
        // collides with nothing.
        collider.Layer = "Nobody";
        Assert.Equal((ushort)0, collider.Material!.Filter.CategoryBits);
        Assert.Equal((short)0, collider.Material!.Filter.GroupIndex);
    }

    [Fact]
    public void ChangingTheLayerWhilePlayingRefiltersTheContact()
    {
        WriteLayerSettings(new[] { "Default", "Player", "Enemy" }, 203);
        var log = new List<string>();
        StartSimulating();
        VurnRigidbody a = Ball("a", "0", "0", layer: "Player");
        VurnRigidbody b = Ball("b", "0.6", "0", layer: "Player");
        a.CreateBody(null, true);
        b.CreateBody(null, true);
        a.SetCallbackListenter(new CollisionLog(log, "a"));
        Ticks(2);
        Assert.Empty(log);
        // Neither ball moves, so the contact can only begin because the filter is evaluated again
        // for the pair already overlapping.
        b.GetComponent<VurnCircleCollider>()!.Layer = "Enemy";
        Ticks(2);
        Assert.Equal(new[] { "a saw b" }, log);
    }

    [Theory]
    [InlineData("Player", "Enemy", false)]
    [InlineData("Player", "", false)]
    [InlineData("", "", true)]
    public void WithoutTheSettingsAssetANamedLayerCollidesWithNothing(string layerA, string layerB, bool touch)
    {
        var log = new List<string>();
        StartSimulating();
        VurnRigidbody a = Ball("a", "0", "0", layer: layerA);
        VurnRigidbody b = Ball("b", "0.6", "0", layer: layerB);
        a.CreateBody(null, true);
        b.CreateBody(null, true);
        a.SetCallbackListenter(new CollisionLog(log, "a"));
        Ticks(2);

        // A missing asset must not stop the material from being created; only its filter is
        // affected.
        Assert.Single(a.Body!.Materials);
        Assert.Equal(touch, log.Contains("a saw b"));
        Filter filter = a.GetComponent<VurnCircleCollider>()!.Material!.Filter;
        if (layerA.Length > 0)
        {
            // No slot holds the name: layer 0 with no partners, under group 0.
            Assert.Equal((short)0, filter.GroupIndex);
            Assert.Equal((ushort)0, filter.CategoryBits);
            Assert.Equal((ushort)0, filter.MaskBits);
        }

        // Lookups give 0 or empty results without throwing, and however many are made, the missing
        // asset is logged once.
        Assert.Equal(0, VurnLayer.NameToLayer("Player"));
        Assert.Equal(string.Empty, VurnLayer.LayerToName(1));
        Assert.Empty(VurnLayer.GetConflict("Player"));
        Assert.Single(Errors);
        Assert.Contains("VurnLayerSettings", Errors[0], StringComparison.Ordinal);
    }
}
