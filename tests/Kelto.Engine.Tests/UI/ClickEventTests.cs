/*
 * Checks how a button's click event keeps and calls its listeners: order, duplicates, removal,
 * changes made during a click and exceptions. The tests call Click directly, with no mouse or
 * frame involved, and collect the calls in a local list or counter.
 */
using Kelto.Engine.Tests.Support;
using Kelto.Engine.UI;

namespace Kelto.Engine.Tests.UI;

public sealed class ClickEventTests : EngineTest
{
    [Fact]
    public void ListenersRunInOrderAndRemovalTakesTheLastEqualEntry()
    {
        var calls = new List<string>();
        var button = new Button();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(b);
        button.OnClick.AddListener(a);

        button.Click();
        // The list is a, b, a; dropping the last a leaves a, b, whereas dropping the first would
        // give b, a on the second click.
        button.OnClick.RemoveListener(a);
        // A fresh lambda equals no registered delegate, so this changes nothing and does not
        // throw.
        button.OnClick.RemoveListener(() => calls.Add("never added"));
        button.Click();
        button.OnClick.RemoveAllListeners();
        button.Click();

        Assert.Equal(["a", "b", "a", "a", "b"], calls);
    }

    [Fact]
    public void ChangesDuringAClickTakeEffectAtTheNextClick()
    {
        var calls = new List<string>();
        var button = new Button();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        button.OnClick.AddListener(() =>
        {
            calls.Add("first");
            // The click in progress keeps the listeners it began with: second still runs although
            // removed, and late waits for the next click.
            button.OnClick.AddListener(late);
            button.OnClick.RemoveListener(second);
        });
        button.OnClick.AddListener(second);

        button.Click();
        calls.Add("|");
        button.Click();

        Assert.Equal(["first", "second", "|", "first", "late"], calls);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        var calls = 0;
        var button = new Button();
        // Registered first, so the counter reaches 1 only if the exception does not stop the
        // remaining listeners.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => calls++);

        button.Click();

        Assert.Equal(1, calls);
        Assert.Contains(Errors, m => m.Contains("boom", StringComparison.Ordinal));
    }
}
