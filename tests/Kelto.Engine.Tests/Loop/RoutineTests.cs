/*
 * Checks when routines started on a Behaviour advance and what ends them early. The iterators add
 * an entry to the inherited Events list at the points they reach, so comparing that list after a
 * number of Frames shows how far a routine has come. The constructor makes the Host that carries
 * the routines; a second one is added where two hosts must meet different ends.
 */
using System.Collections;
using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.Loop;

public sealed class RoutineTests : EngineTest
{
    private readonly Host _host;

    public RoutineTests() => _host = new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void FirstStepRunsAtOnceAndEachNullWaitsOneFrame()
    {
        Routine r = _host.StartRoutine(Steps("a", 3));
        Assert.Equal(new[] { "a0" }, Events);
        Frames(1);
        Assert.Equal(new[] { "a0", "a1" }, Events);
        Frames(5);
        // Two more steps were due; the frames left over of the five change nothing once the
        // routine is done.
        Assert.Equal(new[] { "a0", "a1", "a2", "a-end" }, Events);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void AYieldedRoutineRunsToItsEndBeforeTheOuterGoesOn()
    {
        _host.StartRoutine(Outer());
        Assert.Equal(new[] { "outer-begin", "i0" }, Events);
        Frames(1);
        Frames(1);
        // The inner routine has the frames it needs before "outer-end" appears; the check comes
        // after two frames and does not say in which of them the outer one resumed.
        Assert.Equal(new[] { "outer-begin", "i0", "i1", "i-end", "outer-end" }, Events);

        IEnumerator Outer()
        {
            Events.Add("outer-begin");
            yield return Steps("i", 2);
            Events.Add("outer-end");
        }
    }

    [Fact]
    public void AYieldedOperationResumesTheRoutineOnceDone()
    {
        var op = new ManualOperation();
        _host.StartRoutine(WaitFor(op));
        Frames(3);
        Assert.Equal(new[] { "waiting" }, Events);
        op.Finish();
        Frames(1);
        Assert.Equal(new[] { "waiting", "resumed" }, Events);

        IEnumerator WaitFor(AsyncOperation o)
        {
            Events.Add("waiting");
            yield return o;
            Events.Add("resumed");
        }
    }

    [Fact]
    public void StoppedRoutinesAndRoutinesOfDestroyedOrInactiveObjectsDoNotResume()
    {
        var other = new SceneObject("other").AddComponent<Host>();
        Routine stopped = _host.StartRoutine(Steps("s", 5));
        _host.StartRoutine(Steps("d", 5));
        other.StartRoutine(Steps("x", 5));
        _host.StopRoutine(stopped);
        EngineObject.Destroy(_host.SceneObject);
        other.SceneObject.SetActive(false);
        Frames(3);
        // Activating the object again does not bring "x" back: going inactive ended the routine
        // instead of pausing it.
        other.SceneObject.SetActive(true);
        Frames(3);
        Assert.Equal(new[] { "s0", "d0", "x0" }, Events);
    }

    [Fact]
    public void AnExceptionEndsTheWholeRoutineAndIsLogged()
    {
        Routine r = _host.StartRoutine(Outer());
        Frames(2);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "before" }, Events);
        // The exception does not come out of Frames. It ends the outer routine too, so "after" is
        // missing, and shows up only in the log.
        Assert.Contains(Errors, e => e.Contains("inner failed"));

        IEnumerator Outer()
        {
            yield return Failing();
            Events.Add("after");
        }

        IEnumerator Failing()
        {
            Events.Add("before");
            yield return null;
            throw new InvalidOperationException("inner failed");
        }
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefused()
    {
        _host.SceneObject.SetActive(false);
        Routine r = _host.StartRoutine(Steps("n", 1));
        // The caller still gets a Routine, already done, and not even the first step has run.
        Assert.True(r.IsDone);
        Assert.Empty(Events);
        Assert.Single(Errors);
    }

    /// <summary>
    /// Yields between steps but not after the last, so count steps take count - 1 waits: with 3,
    /// the last step and "-end" fall in the second frame after the start.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Events.Add(name + i);
            if (i < count - 1) yield return null;
        }
        Events.Add(name + "-end");
    }

    private sealed class Host : Behaviour
    {
    }

    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
