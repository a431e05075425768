/*
 * Checks what becomes of component values once they are written to scene JSON and loaded again.
 * Each test fills a scene object, writes it with AssetWriter, resets the engine so that only
 * loaded objects are found, creates a world and then loads the parsed text. Loading builds the
 * bodies because m_createWhenAwake is set, so the world has to come first. The assertions read the
 * built body, not the component texts.
 */
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Tests.physics_components.Support;

namespace Moltrix.Tests.physics_components;

/// <summary>Editor values travel as scene data: written, read back and built into a body when the scene loads.</summary>
public class SceneDataTests : ComponentsTest
{
    [Fact]
    public void AStoredSceneBuildsItsBodiesFromTheEditorTexts()
    {
        var o = new SceneObject("crate");
        VurnRigidbody body = o.AddComponent<VurnRigidbody>();
        body.m_createWhenAwake = true;
        body.posX = "1.5";
        body.angle = "90";
        body.m_rigidbodyType = RigidbodyTypeEnum.Kinematic;
        body.m_drag = "0.5";
        VurnRectangleCollider box = o.AddComponent<VurnRectangleCollider>();
        box.m_width = "2";
        box.m_layer = "";
        box.m_isTrigger = true;
        o.AddComponent<VurnSortingOrder>().SetSortingOrder("", 9);
        string json = AssetWriter.Scene("level", new[] { o });
        EngineRuntime.Reset();

        VurnWorld.CreateVurn();
        SceneDirector.LoadScene(SceneData.Parse(json));

        VurnRigidbody loaded = SceneObject.FindAll<VurnRigidbody>().Single();
        RigidBody built = loaded.Body!;
        Assert.Equal(new FixDecimal("1.5"), built.GetPosition().x);
        // 90 degrees becomes minus half pi: -1.5708 * 65536 is about -102943.7, held as raw
        // -102943.
        Assert.Equal(-102943L, built.GetRadian().m_raw);
        Assert.Equal(RigidbodyTypeEnum.Kinematic, built.RigidbodyType);
        Assert.Equal(FixDecimal.Half, built.damping);
        Assert.Equal(9, built.m_sortingOrder);
        Assert.True(built.Materials.Single().IsTrigger);
        // The largest vertex x is half of the width text "2".
        Assert.Equal(FixDecimal.One, ((Kelto.Moltrix.Core.Shape.Shape_Polygon)built.Materials.Single().Shape!).Vertices.Max(v => v.x));
    }

    [Fact]
    public void TheRestitutionThresholdIsNoSceneFieldAndStaysZero()
    {
        var o = new SceneObject("ball");
        o.AddComponent<VurnRigidbody>().m_createWhenAwake = true;
        o.AddComponent<VurnCircleCollider>();
        string json = AssetWriter.Scene("level", new[] { o });
        Assert.DoesNotContain("m_restitutionThreshold", json, StringComparison.Ordinal);
        // The field is put into the text by hand with the value 2. The check that follows proves
        // the replacement found m_radius; otherwise the final zero would prove nothing.
        json = json.Replace("\"m_radius\"", "\"m_restitutionThreshold\": \"2\", \"m_radius\"", StringComparison.Ordinal);
        Assert.Contains("m_restitutionThreshold", json, StringComparison.Ordinal);
        EngineRuntime.Reset();

        VurnWorld.CreateVurn();
        SceneDirector.LoadScene(SceneData.Parse(json));

        VurnRigidbody loaded = SceneObject.FindAll<VurnRigidbody>().Single();
        Assert.Equal(FixDecimal.Zero, loaded.Body!.Materials.Single().RestitutionThreshold);
    }
}
