/*
 * Records on which simulation step a timer fires, with which value, and when it completes. The
 * usual path is to start the world with StartSimulating, create a timer through VurnObservable,
 * subscribe to it and run fixed steps with Ticks. Times are raw fixed-point numbers with 65536 to
 * one, and elapsed time grows by 1092 per step, so a duration ends on the first step whose sum
 * reaches it. Watch fills the two recording fields that the assertions compare.
 */
using Kelto.Engine;
using Kelto.FixedNumber;
using Moltrix.Tests.physics_components.Support;

namespace Moltrix.Tests.physics_components;

/// <summary>Step timers at the default step of raw 1092.</summary>
public class TimerTests : ComponentsTest
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory case, so both recording fields
    /// start empty without a reset.
    /// </summary>
    private readonly List<(ulong Step, long Raw)> _fired = new();
    private ulong? _completedAt;

    private ulong CurrentStep => VurnWorld.StepCount + 1; // timers tick before the step count moves

    /// <summary>
    /// Reduces any timer's value to a long through the raw function, so that int and fixed-point
    /// timers share one log. It takes the timer's single action slot: a later Subscribe on the same
    /// timer would stop the recording.
    /// </summary>
    private void Watch<T>(BaseTimeDisposable<T> timer, Func<T, long> raw)
    {
        timer.Subscribe(v => _fired.Add((CurrentStep, raw(v))));
        timer.onComplete += () => _completedAt = CurrentStep;
    }

    /// <summary>
    /// Each row holds the kind, the ticks to run, the expected (step, raw value) pairs and the
    /// completion step, null for none. Text 0.05 is raw 3276, exactly 3 * 1092, hence step 3. With
    /// a duration of zero the tween reports its start value 3, with a negative one its end value 7.
    /// The repeat fires at once and then every 61 steps, since 60 * 1092 = 65520 falls short of
    /// 65536: steps 1, 62 and 123, with the next at 184, beyond the 130 ticks.
    /// </summary>
    public static TheoryData<string, int, (ulong, long)[], ulong?> OneShots => new()
    {
        { "frame 3", 5, new[] { (3UL, 3L) }, 3UL },
        { "frame 0", 3, new[] { (1UL, 0L) }, 1UL },
        { "frame 1", 3, new[] { (1UL, 1L) }, 1UL },
        { "timer 0.05", 5, new[] { (3UL, 3276L) }, 3UL },
        { "update 0.05", 5, new[] { (1UL, 1092L), (2UL, 2184L), (3UL, 3276L) }, 3UL },
        { "tween duration 0", 3, new[] { (1UL, 3L * 65536) }, 1UL },
        { "tween negative duration", 3, new[] { (1UL, 7L * 65536) }, 1UL },
        { "repeat 0 1", 130, new[] { (1UL, 1L), (62UL, 2L), (123UL, 3L) }, null },
    };

    [Theory]
    [MemberData(nameof(OneShots))]
    public void TimersFireAndCompleteOnTheirSteps(string kind, int ticks, (ulong, long)[] expected, ulong? completes)
    {
        StartSimulating();
        // The strings must match the OneShots rows: an unknown kind creates no timer and shows up
        // only as a failed comparison.
        switch (kind)
        {
            case "frame 3": Watch(VurnObservable.TimerFrame(3), v => v); break;
            case "frame 0": Watch(VurnObservable.TimerFrame(0), v => v); break;
            case "frame 1": Watch(VurnObservable.TimerFrame(1), v => v); break;
            case "timer 0.05": Watch(VurnObservable.Timer(new FixDecimal("0.05")), v => v.m_raw); break;
            case "update 0.05": Watch(VurnObservable.TimerUpdate(new FixDecimal("0.05")), v => v.m_raw); break;
            case "tween duration 0": Watch(VurnObservable.TimeTween(new FixDecimal(3), new FixDecimal(7), FixDecimal.Zero), v => v.m_raw); break;
            case "tween negative duration": Watch(VurnObservable.TimeTween(new FixDecimal(3), new FixDecimal(7), new FixDecimal(-1)), v => v.m_raw); break;
            case "repeat 0 1": Watch(VurnObservable.TimeRpeat(FixDecimal.Zero, FixDecimal.One), v => v); break;
        }
        Ticks(ticks);
        Assert.Equal(expected, _fired);
        Assert.Equal(completes, _completedAt);
    }

    [Fact]
    public void AOneSecondTweenEndsExactlyAtItsEndValueOnStep61()
    {
        StartSimulating();
        // After 60 steps the elapsed time is 65520, just under one second, so the value is still
        // below the end. Step 61 passes it and reports exactly 10, raw 655360. The nine further
        // ticks prove that nothing fires after completion.
        Watch(VurnObservable.TimeTween(FixDecimal.Zero, FixDecimal.Ten, FixDecimal.One), v => v.m_raw);
        Ticks(70);
        Assert.Equal(61, _fired.Count);
        Assert.Equal((61UL, 655360L), _fired[^1]);
        Assert.True(_fired[59].Raw < 655360L);
        Assert.Equal(61UL, _completedAt);
    }

    [Fact]
    public void AVectorTweenInterpolatesBothCoordinates()
    {
        StartSimulating();
        var values = new List<FixVector2>();
        // Raw 2184 is two steps, so step 1 is halfway, with both coordinates at 5 (raw 327680),
        // and step 2 gives the end value.
        VurnObservable.TimeTween(new FixVector2(FixDecimal.Zero, FixDecimal.Ten), new FixVector2(FixDecimal.Ten, FixDecimal.Zero), new FixDecimal(2184L))
            .Subscribe(values.Add);
        Ticks(3);
        Assert.Equal(2, values.Count);
        Assert.Equal(new FixVector2(new FixDecimal(327680L), new FixDecimal(327680L)), values[0]);
        Assert.Equal(new FixVector2(FixDecimal.Ten, FixDecimal.Zero), values[1]);
    }

    [Fact]
    public void AnUnsupportedTweenTypeIsReportedAndStillRunsToItsEnd()
    {
        StartSimulating();
        // Strings cannot be interpolated here: the error is logged and the action is not called,
        // yet the two-step duration runs out and completion comes once.
        var tween = new TimeDisposable_TimeTween<string>("a", "b", new FixDecimal(2184L));
        VurnWorld.AddTimer(tween);
        int calls = 0, completed = 0;
        tween.Subscribe(_ => calls++);
        tween.onComplete += () => completed++;
        Ticks(3);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Message == "不支持类型System.String");
        Assert.Equal(0, calls);
        Assert.Equal(1, completed);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void AnUnknownTweenKindIsReportedAndTheTweenGoesOn()
    {
        StartSimulating();
        var tween = new OddTween();
        VurnWorld.AddTimer(tween);
        int completed = 0;
        tween.Subscribe(_ => { });
        tween.onComplete += () => completed++;
        Ticks(3);
        // One error for each of the tween's two steps; the third tick adds none because the tween
        // has completed.
        Assert.Equal(2, Logs.Count(l => l.Type == LogType.Error && l.Message == "未知类型： 7"));
        Assert.Equal(1, completed);
    }

    private sealed class OddTween : TimeDisposable_TimeTween<FixDecimal>
    {
        /// <summary>
        /// The base constructor runs first, so the kind it leaves behind is replaced here by a
        /// value outside the tested handling.
        /// </summary>
        public OddTween() : base(FixDecimal.Zero, FixDecimal.One, new FixDecimal(2184L)) => m_valueType = (ValueTypeEnum)7;
    }

    [Fact]
    public void WithoutAWorldATimerNeverRuns()
    {
        // Created before the world exists, the timer is left disabled, and starting a world later
        // does not pick it up.
        BaseTimeDisposable<int> timer = VurnObservable.TimerFrame(1);
        Watch(timer, v => v);
        Assert.False(timer.Enable);
        StartSimulating();
        Ticks(3);
        Assert.Empty(_fired);
        Assert.Null(_completedAt);
    }

    [Fact]
    public void SubscribingTwiceKeepsTheSecondAction()
    {
        StartSimulating();
        var log = new List<string>();
        // Subscribe returns the timer, which allows the chain, and replaces the action instead of
        // adding to it.
        VurnObservable.TimerFrame(1).Subscribe(_ => log.Add("first")).Subscribe(_ => log.Add("second"));
        Ticks(2);
        Assert.Equal(new[] { "second" }, log);
    }

    [Fact]
    public void AddToADestroyedComponentDisposesAtOnceWithoutCompletion()
    {
        StartSimulating();
        VurnRigidbody owner = Ball("owner", "0", "0");
        EngineObject.Destroy(owner);
        BaseTimeDisposable<int> timer = VurnObservable.TimerFrame(1);
        Watch(timer, v => v);
        timer.AddTo(owner);
        Assert.False(timer.Enable);
        Ticks(2);
        Assert.Empty(_fired);
        Assert.Null(_completedAt);
    }

    [Fact]
    public void ABoundComponentDestroyedEarlySilencesTheAction()
    {
        StartSimulating();
        VurnRigidbody owner = Ball("owner", "0", "0");
        var timerLog = new List<string>();
        // Both timers last three steps. They are bound while the owner is alive, unlike a timer
        // added to a component already destroyed, which is disposed inside AddTo.
        BaseTimeDisposable<FixDecimal> timer = VurnObservable.Timer(new FixDecimal(3276L)).Subscribe(_ => timerLog.Add("timer action")).AddTo(owner);
        timer.onComplete += () => timerLog.Add("timer complete@" + CurrentStep);
        BaseTimeDisposable<FixDecimal> update = VurnObservable.TimerUpdate(new FixDecimal(3276L)).Subscribe(_ => timerLog.Add("update action")).AddTo(owner);
        update.onComplete += () => timerLog.Add("update complete");
        EngineObject.Destroy(owner);

        Ticks(4);

        // The one-shot still completes at its time; the every-step timer disposes itself on its first step.
        Assert.Equal(new[] { "timer complete@3" }, timerLog);
        Assert.False(update.Enable);
    }

    [Fact]
    public void PausedTimersResumeWhereTheyStopped()
    {
        StartSimulating();
        BaseTimeDisposable<int> timer = VurnObservable.TimerFrame(3);
        Watch(timer, v => v);
        Ticks(1);
        // One of three frames has been counted. The world goes on through steps 2 to 6 while the
        // timer stands still, and steps 7 and 8 supply the remaining two, so it fires on step 8
        // with the value 3.
        timer.Enable = false;
        Ticks(5);
        timer.Enable = true;
        Ticks(2);
        Assert.Equal(new[] { (8UL, 3L) }, _fired);
    }
}
