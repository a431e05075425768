using Kelto.Engine;
using Kelto.Player.Options;
using Kelto.Player.Session;

namespace Kelto.Player.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        PlayerOptions o = PlayerOptions.Parse([
            "--settings", "s.json", "--data", "d", "--headless", "--frames", "120", "--fps", "0", "--screenshot", "last.png",
            "--screenshot-at", "5:a.png", "--screenshot-at", "handover+30:C:/b.png", "--input-script", "in.txt", "--quit-after-screenshots",
            "--mouse", "10.5,20", "--click", "7:1,2", "--hash-at-step", "600"]);
        Assert.Equal(("s.json", "d", true, 120L, 0), (o.SettingsPath, o.DataPath, o.Headless, o.Frames, o.FramesPerSecond));
        Assert.Equal(("last.png", true), (o.FinalScreenshot, o.QuitAfterScreenshots));
        Assert.Equal([new ScreenshotTrigger(false, 5, "a.png"), new ScreenshotTrigger(true, 30, "C:/b.png")], o.Screenshots);
        Assert.Equal(("in.txt", new System.Numerics.Vector2(10.5f, 20f), 600UL), (o.InputScriptPath, o.Mouse, o.HashAtStep));
        Assert.Equal([(7L, new System.Numerics.Vector2(1f, 2f))], o.Clicks);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--fps", "abc")]
    [InlineData("--screenshot-at", "a.png")]
    [InlineData("--screenshot-at", "handover+x:a.png")]
    [InlineData("--screenshot-at", "0:a.png")]
    [InlineData("--mouse", "1")]
    [InlineData("--mouse", "NaN,2")]
    [InlineData("--click", "1,2")]
    [InlineData("--settings", "--headless")]
    [InlineData("--bogus")]
    public void RejectsBadArguments(params string[] args) => Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args));

    [Theory]
    [InlineData(false, 5, 4, 0, false)]
    [InlineData(false, 5, 5, 0, true)]
    [InlineData(true, 10, 500, 0, false)]
    [InlineData(true, 10, 109, 100, false)]
    [InlineData(true, 10, 110, 100, true)]
    public void ScreenshotTriggersFireOnTheirFrame(bool afterHandOver, long frames, long frame, long handOver, bool due) =>
        Assert.Equal(due, new ScreenshotTrigger(afterHandOver, frames, "x.png").IsDue(frame, handOver));

    [Fact]
    public void InputScriptHoldsKeysPerStepAndNothingAfterItsEnd()
    {
        InputScript script = InputScript.Parse("2 Right+w # first\n\n1 none\n3 down\n");
        Assert.Equal(6UL, script.Length);
        (ulong Step, InputKey[] Held)[] expected =
        [
            (0, [InputKey.Right, InputKey.W]), (1, [InputKey.Right, InputKey.W]), (2, []),
            (3, [InputKey.Down]), (5, [InputKey.Down]), (6, []), (1000, []),
        ];
        foreach ((ulong step, InputKey[] held) in expected)
        {
            script.Apply(step);
            foreach (InputKey key in Enum.GetValues<InputKey>()) Assert.Equal(held.Contains(key), Input.GetKey(key));
        }
        Input.Reset();
    }

    [Theory]
    [InlineData("Right")]
    [InlineData("0 Right")]
    [InlineData("3 Jump")]
    [InlineData("x Up")]
    [InlineData("2 Up Down")]
    public void InputScriptRejectsBadLines(string text) => Assert.Throws<FormatException>(() => InputScript.Parse(text));
}
