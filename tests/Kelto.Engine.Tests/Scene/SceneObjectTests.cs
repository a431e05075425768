/*
 * Checks scene objects as a tree of named nodes that carry components: lookup, scene-wide search,
 * survival across scene loads, cloning, messages by name and transform composition. Each test
 * builds its objects in the sandboxed engine's active scene and compares results by identity where
 * it matters which instance comes back. The private behaviours at the end are fixtures: one makes
 * an object while being destroyed, the other holds fields of different kinds so that cloning can
 * be observed field by field.
 */
using System.Numerics;
using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.Scene;

public sealed class SceneObjectTests : EngineTest
{
    [Fact]
    public void ComponentLookupIsPolymorphicInAttachmentOrderWithDisabledOnesIncluded()
    {
        var o = new SceneObject("o");
        var a = o.AddComponent<Recorder>();
        var b = o.AddComponent<ThirdRecorder>();
        a.Enabled = false;
        // ThirdRecorder derives from Recorder, so both components match; the first attached is
        // returned even though it is disabled.
        Assert.Same(a, o.GetComponent<Recorder>());
        Assert.Equal(new Recorder[] { a, b }, o.GetComponents<Recorder>());
        Assert.Equal(new Behaviour[] { a, b }, o.GetComponents<Behaviour>());
        Assert.Same(b, o.GetComponent<ThirdRecorder>());
    }

    [Fact]
    public void FindFirstActiveSkipsInactiveObjectsAndFindAllListsThemWithTheirScene()
    {
        var hidden = new SceneObject("hidden");
        var inactive = hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var active = child.AddComponent<Recorder>();

        // hidden comes first in the scene but is inactive, so the search passes over it and goes
        // down to the component on the nested child.
        Assert.Same(active, SceneObject.FindFirstActive<Recorder>());
        Assert.Equal(new[] { inactive, active }, SceneObject.FindAll<Recorder>());
        Assert.All(SceneObject.FindAll<Recorder>(), r => Assert.Same(SceneDirector.ActiveScene, r.SceneObject.Scene));
    }

    [Fact]
    public void KeptObjectsSurviveASingleSceneLoadAndOthersAreDestroyed()
    {
        var kept = new SceneObject("kept");
        var dropped = new SceneObject("dropped");
        // A component is passed, yet its whole object is kept: after the load it lives in a
        // separate scene named KeptSceneName, not in the new active one.
        SceneDirector.KeepAcrossLoads(kept.AddComponent<Recorder>());
        dropped.AddComponent<Recorder>();

        GameScene next = SceneDirector.LoadScene(SceneData.Parse("""{"kind":"scene","name":"Next","objects":[{"name":"fresh"}]}"""));
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(SceneDirector.KeptSceneName, kept.Scene!.Name);
        Assert.Same(next, SceneDirector.ActiveScene);
        // Roots are gathered from the kept scene as well as the active one, with the kept ones
        // first.
        Assert.Equal(new[] { "kept", "fresh" }, SceneDirector.CollectRoots(new List<SceneObject>()).Select(r => r.Name));
    }

    [Fact]
    public void AnObjectMadeByADestroyCallbackDuringASceneLoadLandsInTheNewScene()
    {
        new SceneObject("old").AddComponent<MakesOnDestroy>();
        // The load destroys old, whose OnDestroy creates an object partway through. Finding it as
        // the only root of the new scene shows that it did not go down with the scene being
        // unloaded.
        GameScene next = SceneDirector.LoadScene(SceneData.Parse("""{"kind":"scene","name":"Next","objects":[]}"""));
        SceneObject made = Assert.Single(next.RootObjects);
        Assert.Equal("made on destroy", made.Name);
        Assert.True(made.ActiveInHierarchy);
    }

    [Fact]
    public void InstantiateCopiesTheTreeWithFieldValuesAndRedirectsInnerReferences()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.SetActive(false);
        var outside = new SceneObject("outside");
        var linker = root.AddComponent<Linker>();
        linker.Number = 42;
        linker.Items = new List<string> { "a" };
        // Inner points inside the copied tree and must end up at the copy's own child; Outer
        // points outside it and must stay on the same object.
        linker.Inner = child;
        linker.Outer = outside;
        linker.Hidden = 9;
        linker.Runtime = 5;

        SceneObject copy = SceneObject.Instantiate(root);
        var copied = copy.GetComponent<Linker>()!;
        SceneObject copiedChild = copy.Transform.Find("child")!.SceneObject;
        Assert.Equal("root", copy.Name);
        Assert.Equal(42, copied.Number);
        Assert.Equal(new[] { "a" }, copied.Items);
        // Equal content in a different list instance means that later changes to one list cannot
        // show up in the other.
        Assert.NotSame(linker.Items, copied.Items);
        Assert.Same(copiedChild, copied.Inner);
        Assert.Same(outside, copied.Outer);
        Assert.Equal(9, copied.Hidden);
        Assert.Equal(0, copied.Runtime);
        Assert.False(copiedChild.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);
        Assert.True(copied.WasAwoken);
    }

    [Fact]
    public void SendMessageCallsNonPublicReceiversWithTheArgument()
    {
        var o = new SceneObject("o");
        var a = o.AddComponent<Linker>();
        // The result tells whether a receiver was found: Receive is private and still gets called,
        // while an unknown name gives false and one logged error.
        Assert.True(o.SendMessage("Receive", "hello"));
        Assert.Equal("hello", a.Received);
        Assert.False(o.SendMessage("NoSuchMethod", "x"));
        Assert.Single(Errors);
    }

    [Fact]
    public void TransformFindsChildrenByNameAndPathAndComposesWorldPoses()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        // A bare name matches direct children only; b is a grandchild and needs the path "a/b".
        Assert.Null(root.Transform.Find("b"));
        Assert.Single(SceneDirector.ActiveScene.RootObjects);

        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Rotation = SceneTransform.FromEulerDegrees(0, 90, 0);
        a.Transform.LocalPosition = new Vector3(0, 0, 1);
        // A quarter turn about the vertical axis carries +z onto +x.
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), a.Transform.Position) < 1e-5f);
        // Setting a world position has to undo the parents' poses. With a at (11, 0, 0) and a
        // quarter turn above it, b's local position becomes about (0, 0, -11), and reading it back
        // composes to zero within rounding, hence the tolerance.
        b.Transform.Position = Vector3.Zero;
        Assert.True(Vector3.Distance(Vector3.Zero, b.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void CreateWithMakesANamedObjectCarryingTheComponent()
    {
        Recorder r = SceneObject.CreateWith<Recorder>("made");
        Assert.Equal("made", r.SceneObject.Name);
        Assert.True(r.IsActiveAndEnabled);
    }

    private sealed class MakesOnDestroy : Behaviour
    {
        /// <summary>
        /// Creates a root object during teardown, the moment at which the choice of target scene
        /// matters.
        /// </summary>
        protected internal override void OnDestroy() => _ = new SceneObject("made on destroy");
    }

    private sealed class Linker : Behaviour
    {
        public int Number;
        public List<string>? Items;
        public SceneObject? Inner;
        public SceneObject? Outer;
        /// <summary>
        /// Private, so it is the attribute that gets it copied; the test expects 9 in the clone.
        /// </summary>
        [StoredField] private int _hidden;
        /// <summary>
        /// Public but marked as not serialized, so a clone starts from the default 0 instead of the
        /// source's 5.
        /// </summary>
        [NonSerialized] public int Runtime;
        public string? Received;
        public bool WasAwoken;

        public int Hidden { get => _hidden; set => _hidden = value; }

        protected internal override void Awake() => WasAwoken = true;

        /// <summary>
        /// Private and reached only by its name as a string, so renaming it breaks the SendMessage
        /// test without a compile error.
        /// </summary>
        private void Receive(string text) => Received = text;
    }
}
