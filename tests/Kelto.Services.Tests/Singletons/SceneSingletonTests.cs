/*
 * Checks how singletons are found, created, replaced and shut off, both those living in scenes and
 * the plain ones. The scene tests each use a probe type of their own, because static state in a
 * generic base is separate for each type argument and would otherwise carry over between tests. A
 * shared gate, s_canReturnSingleton, closes when the loop shuts down.
 */
using Kelto.Engine;
using Kelto.Services.Tests.Support;

namespace Kelto.Services.Tests.Singletons;

public sealed class SceneSingletonTests : ServicesTest
{
    [Fact]
    public void AnInactiveInstanceInALoadedSceneIsFoundAndNothingIsCreated()
    {
        var holder = new SceneObject("holder");
        ProbeA existing = holder.AddComponent<ProbeA>();
        holder.SetActive(false);

        Assert.Same(existing, ProbeA.Instance);
        // FindAll returns the inactive instance as well, so a second one created by the lookup
        // would be counted here.
        Assert.Single(SceneObject.FindAll<ProbeA>());
    }

    [Fact]
    public void AnActiveInstanceIsPreferredAndKeptWhileAlive()
    {
        // The inactive one is made first, so simply taking the earliest instance would give the
        // wrong answer.
        var inactive = new SceneObject("inactive");
        inactive.AddComponent<ProbeB>();
        inactive.SetActive(false);
        ProbeB active = new SceneObject("active").AddComponent<ProbeB>();

        Assert.Same(active, ProbeB.Instance);
        Assert.Same(active, ProbeB.Instance);
    }

    [Fact]
    public void OnlyATemplateCarriesItSoANewKeptObjectIsMade()
    {
        string bundle = Path.Combine(Root, "template");
        WriteBundle(bundle, ("Holder", $$$"""{"kind":"template","object":{"name":"Holder","components":[{"type":"{{{typeof(ProbeC).FullName}}}"}]}}"""));
        ContentBundle b = ContentBundle.LoadFromFile(bundle)!;
        // Loading puts a ProbeC in memory that belongs to a template and not to a scene; the
        // lookup must not mistake it for a live instance.
        ProbeC? onTemplate = b.LoadAsset<ProbeC>("Holder");
        Assert.NotNull(onTemplate);

        ProbeC? made = ProbeC.Instance;
        Assert.NotNull(made);
        Assert.NotSame(onTemplate, made);
        Assert.Equal("(singleton) " + typeof(ProbeC).FullName, made!.SceneObject.Name);
        Assert.Equal(SceneDirector.KeptSceneName, made.SceneObject.Scene!.Name);
    }

    [Fact]
    public void ADestroyedInstanceIsReplacedOnTheNextAsk()
    {
        ProbeD first = ProbeD.Instance!;
        EngineObject.Destroy(first.SceneObject);
        // Asked without flushing the destroys, so an instance marked for destruction already
        // counts as gone.
        ProbeD second = ProbeD.Instance!;
        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void AfterQuittingBothKindsAnswerNone()
    {
        ProbeE instance = ProbeE.Instance!;
        Assert.NotNull(PlainProbe.Instance);
        Loop.Shutdown();

        Assert.Null(ProbeE.Instance);
        Assert.Null(PlainProbe.Instance);
        // Reopens the shared gate by hand to tell the two locks apart: the plain singleton answers
        // again, the scene one does not. ProbeE thus stays shut off, so another test should not
        // use it.
        SceneSingletonManager.s_canReturnSingleton = true;
        // The per-type flag alone still shuts the scene singleton off.
        Assert.Null(ProbeE.Instance);
        Assert.NotNull(PlainProbe.Instance);
        GC.KeepAlive(instance);
    }

    [Fact]
    public void PlainSingletonIsMadeOnceWithItsParameterlessConstructor()
    {
        PlainProbe a = Singleton<PlainProbe>.Instance!;
        Assert.Same(a, PlainProbe.Instance);
    }

    public sealed class ProbeA : SceneSingleton<ProbeA> { }

    public sealed class ProbeB : SceneSingleton<ProbeB> { }

    public sealed class ProbeC : SceneSingleton<ProbeC> { }

    public sealed class ProbeD : SceneSingleton<ProbeD> { }

    public sealed class ProbeE : SceneSingleton<ProbeE> { }

    public sealed class PlainProbe : Singleton<PlainProbe> { }
}
