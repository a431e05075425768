/*
 * Checks the subscription list behind raised events: removal of duplicates, changes made while
 * handlers run, nested raises and handlers that throw. Each Raise walks the handlers present when
 * it started, so Add and Remove only affect raises that begin later.
 */
using Moltrix.Tests.physics_components.Support;

namespace Moltrix.Tests.physics_components;

// The throwing case logs through the engine, which the component tests capture.
[Collection(ComponentsCollection.Name)]
public class HandlerListTests
{
    [Fact]
    public void UnsubscribeRemovesTheLastEqualEntryAndIgnoresAnAbsentOne()
    {
        var log = new List<string>();
        var list = new HandlerList();
        Action a = () => log.Add("a");
        Action b = () => log.Add("b");
        list.Add(a);
        list.Add(b);
        list.Add(a);
        // From a, b, a the last entry goes, leaving a, b; removing the first would leave b, a and
        // change the order.
        list.Remove(a);
        list.Remove(() => log.Add("never added"));
        list.Raise();
        Assert.Equal(new[] { "a", "b" }, log);
    }

    [Fact]
    public void ChangesDuringARaiseTakeEffectAtTheNextRaise()
    {
        var log = new List<string>();
        var list = new HandlerList();
        Action late = () => log.Add("late");
        Action second = () => log.Add("second");
        list.Add(() =>
        {
            log.Add("first");
            list.Remove(second);
            list.Add(late);
        });
        list.Add(second);

        list.Raise();
        Assert.Equal(new[] { "first", "second" }, log);

        log.Clear();
        // The first handler runs again and adds late once more, but this raise walks the list as
        // it stood, so late is logged once.
        list.Raise();
        Assert.Equal(new[] { "first", "late" }, log);
    }

    [Fact]
    public void ANestedRaiseAfterAChangeDoesNotDisturbTheOuterWalk()
    {
        var log = new List<string>();
        var list = new HandlerList();
        int depth = 0;
        list.Add(() =>
        {
            log.Add("outer1@" + depth);
            // Only the outermost call recurses, since depth is 0 just once. The nested call raises
            // it to 2, which is why both outer2 entries show 2.
            if (depth++ == 0)
            {
                list.Add(() => log.Add("added"));
                list.Raise();
            }
        });
        list.Add(() => log.Add("outer2@" + depth));

        list.Raise();

        // The nested raise sees the new handler; the outer walk still finishes its own snapshot.
        Assert.Equal(new[] { "outer1@0", "outer1@1", "outer2@2", "added", "outer2@2" }, log);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var log = new List<string>();
        var list = new HandlerList();
        list.Add(() => throw new InvalidOperationException("boom"));
        list.Add(() => log.Add("after"));
        // Must exist before the raise, since it collects the error that the throwing handler
        // causes to be logged.
        using var sandbox = new Kelto.Engine.EngineSandbox();
        list.Raise();
        Assert.Equal(new[] { "after" }, log);
        Assert.Contains(sandbox.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}
