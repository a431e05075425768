/*
 * Pins the exact order in which behaviour callbacks run as objects are created, activated,
 * enabled, destroyed and stepped through frames. The tests attach Recorder components, which
 * append one line per callback to the Events list, and compare that list with an expected
 * sequence. Many tests clear Events between phases, so that an assertion covers just the step
 * before it. Object creation and activation report at once, while Start, updates and destruction
 * need a frame to run.
 */
using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.Scene;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Sink is static, so it has to be pointed at this instance's Events before a test makes
    /// objects; xUnit builds a new instance for each test, which gives each one an empty list.
    /// </summary>
    public LifecycleTests() => Recorder.Sink = Events;

    [Fact]
    public void CreationCallbacksRunOnceAllComponentsAreAttachedThenStartBeforeFirstUpdate()
    {
        var o = new SceneObject("o", typeof(SecondRecorder), typeof(ThirdRecorder));
        // SecondRecorder is listed first yet finds the ThirdRecorder in its Awake, which holds
        // only if both are attached before the first callback runs.
        Assert.True(o.GetComponent<SecondRecorder>()!.SawFirstAtAwake);
        Assert.Equal(new[] { "o:SecondRecorder.Awake", "o:SecondRecorder.OnEnable", "o:ThirdRecorder.Awake", "o:ThirdRecorder.OnEnable" }, Events);

        Events.Clear();
        // One step of 1/60 s gives one fixed tick here. Each phase walks both components before
        // the next phase begins, so the two Start lines precede either FixedUpdate.
        Loop.RunFrame(1.0 / 60.0);
        Assert.Equal(new[]
        {
            "o:SecondRecorder.Start", "o:ThirdRecorder.Start",
            "o:SecondRecorder.FixedUpdate", "o:ThirdRecorder.FixedUpdate",
            "o:SecondRecorder.Update", "o:ThirdRecorder.Update",
        }, Events);
    }

    [Fact]
    public void InactiveObjectIsAwokenOnFirstActivationAndDisabledOnDeactivation()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        // The child is active itself but sits under an inactive parent, so even a whole frame must
        // leave it without Awake.
        Frames(1);
        Assert.Empty(Events);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Events);
        Events.Clear();
        // A second round trip shows that Awake belongs to the first activation only; later ones
        // give just OnDisable and OnEnable.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Events);
    }

    [Fact]
    public void EnabledFlagDrivesEnableAndDisableAndKeepsStartPendingWhileDisabled()
    {
        var r = new SceneObject("o").AddComponent<Recorder>();
        // OnDisable follows at once, before a frame has run, so Start is still owed and is paid in
        // the first frame after the component is enabled again.
        r.Enabled = false;
        Frames(1);
        Assert.Equal(new[] { "o.Awake", "o.OnEnable", "o.OnDisable" }, Events);

        Events.Clear();
        r.Enabled = true;
        Frames(1);
        Assert.Equal(new[] { "o.OnEnable", "o.Start", "o.FixedUpdate", "o.Update" }, Events);
    }

    [Fact]
    public void DestroyCountsAtOnceAndRunsDisableThenDestroyAtTheEndOfTheFrame()
    {
        var o = new SceneObject("o");
        var child = new SceneObject("c");
        child.Transform.SetParent(o.Transform);
        Recorder r = child.AddComponent<Recorder>();
        Frames(1);
        Events.Clear();

        // Destruction has two stages: the flags of the object, its child and their components flip
        // at once, while callbacks and removal from the root list wait for the frame. That is why
        // RootObjects still holds one entry below.
        EngineObject.Destroy(o);
        Assert.True(o.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.False(EngineObject.IsAlive(r));
        Assert.Empty(Events);
        Assert.Single(SceneDirector.ActiveScene.RootObjects);

        Frames(1);
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy" }, Events);
        Assert.Empty(SceneDirector.ActiveScene.RootObjects);
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyIt()
    {
        var o = new SceneObject("o", typeof(Recorder), typeof(ThirdRecorder));
        EngineObject.Destroy(o.GetComponent<ThirdRecorder>());
        // Lookup already hides the destroyed component before a frame runs; its OnDestroy line is
        // checked only after one.
        Assert.Null(o.GetComponent<ThirdRecorder>());
        Frames(1);
        Assert.Single(o.Components);
        Assert.Contains("o:ThirdRecorder.OnDestroy", Events);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void CallbacksThatAddOrDestroyObjectsAffectLaterWalksOnly()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        var b = new SceneObject("b").AddComponent<Recorder>();
        Frames(1);
        Events.Clear();

        // The hook runs in the middle of the Update walk. b comes after a, so it loses its Update
        // in this frame, while n is awoken on the spot but gets Start and updates only in the
        // next. Clearing the hook keeps the second frame from making another n.
        a.OnUpdate = _ =>
        {
            EngineObject.Destroy(b.SceneObject);
            new SceneObject("n").AddComponent<Recorder>();
            a.OnUpdate = null;
        };
        Frames(1);
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "a.Update", "n.Awake", "n.OnEnable", "b.OnDisable", "b.OnDestroy" }, Events);

        Events.Clear();
        Frames(1);
        Assert.Equal(new[] { "n.Start", "a.FixedUpdate", "n.FixedUpdate", "a.Update", "n.Update" }, Events);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        new SceneObject("b").AddComponent<Recorder>();
        // a is made first and so updates first; b.Update can appear only if the walk continues
        // past the exception.
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        Frames(1);
        Assert.Contains("b.Update", Events);
        Assert.Contains(Logs, l => l.Type == LogType.Exception && l.Message.Contains("boom"));
    }

    [Fact]
    public void OutsidePlayModeOnlyMarkedBehavioursRun()
    {
        // The switch has to come before the object is made, because Awake and OnEnable run during
        // construction.
        Application.IsPlaying = false;
        var o = new SceneObject("o", typeof(Recorder), typeof(EditModeRecorder));
        Frames(1);
        Assert.All(Events, e => Assert.StartsWith("o:EditModeRecorder.", e));
        Assert.Contains("o:EditModeRecorder.Update", Events);
    }

    [Fact]
    public void SecondSingleComponentIsRefusedAndTheFirstReturned()
    {
        var o = new SceneObject("o");
        var first = o.AddComponent<OnlyOne>();
        // The refused call hands back the existing instance instead of null or an exception, and
        // leaves one logged error.
        Assert.Same(first, o.AddComponent<OnlyOne>());
        Assert.Single(o.GetComponents<OnlyOne>());
        Assert.Single(Errors);
    }

    /// <summary>
    /// Being a subclass of Recorder, it tags its lines with its type name, which lets the test tell
    /// them from those of the unmarked Recorder on the same object.
    /// </summary>
    [RunsOutsidePlayMode]
    private sealed class EditModeRecorder : Recorder
    {
    }

    [SingleComponent]
    private sealed class OnlyOne : Behaviour
    {
    }
}
