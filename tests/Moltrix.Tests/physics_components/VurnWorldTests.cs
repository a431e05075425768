/*
 * Drives the static VurnWorld through creation, ticking, restart and destruction, and checks what
 * one tick does and in which order. A test creates a world with CreateVurn or StartSimulating,
 * hooks up timers, events and collision listeners, advances with Ticks, then compares counters, a
 * shared log list or the captured Errors, Exceptions and Logs. Timers run first and newest first,
 * then the step with its contact callbacks, then the step, fixed and frame events. World, timers,
 * counters and events are static state, so event handlers must be added after the world exists and
 * a destroy drops them. The later tests destroy, restart or throw from inside these callbacks.
 */
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Moltrix.Tests.physics_components.Support;

namespace Moltrix.Tests.physics_components;

public class VurnWorldTests : ComponentsTest
{
    /// <summary>
    /// Frames are counted for every tick of an existing world, steps only while IsSimulating is
    /// true. Three idle ticks and two simulating ones therefore give 5 frames and 2 steps.
    /// </summary>
    [Fact]
    public void IdleTicksCountFramesButNotSteps()
    {
        VurnWorld.CreateVurn();
        Assert.False(VurnWorld.IsSimulating);
        Assert.Equal(0UL, VurnWorld.StepCount);
        Assert.Equal(0UL, VurnWorld.FrameCount);
        Assert.NotNull(VurnWorld.World);

        Ticks(3);
        Assert.Equal(3UL, VurnWorld.FrameCount);
        Assert.Equal(0UL, VurnWorld.StepCount);

        VurnWorld.IsSimulating = true;
        Ticks(2);
        Assert.Equal(5UL, VurnWorld.FrameCount);
        Assert.Equal(2UL, VurnWorld.StepCount);
    }

    /// <summary>
    /// CreateVurn copies the current Timestep into m_step, so a later change reaches the world's
    /// step only after a destroy and a new create.
    /// </summary>
    [Fact]
    public void TheStepRecordIsFixedAtCreation()
    {
        VurnWorld.CreateVurn();
        // Raw values have 16 fraction bits: 1092 / 65536 is about 0.01666, just under 1/60.
        Assert.Equal(1092L, VurnWorld.m_step.Timestep.m_raw);
        Assert.Equal(6, VurnWorld.m_step.VelocityIterations);
        Assert.Equal(2, VurnWorld.m_step.PositionIterations);
        Assert.Equal(FixDecimal.One, VurnWorld.m_step.Ratio);
        Assert.False(VurnWorld.m_step.WarmStarting);

        // Timers follow the new value at once, the world only from the next CreateVurn.
        VurnWorld.Timestep = new FixDecimal(2184L);
        VurnWorld.IsSimulating = true;
        var passed = new List<long>();
        // The timer's span of 65536 raw is 1.0, far longer than one step, so it is still running
        // when its first value is read. That value is the new 2184, while m_step keeps 1092.
        VurnObservable.TimerUpdate(new FixDecimal(65536L)).Subscribe(v => passed.Add(v.m_raw));
        Ticks(1);
        Assert.Equal(new[] { 2184L }, passed);
        Assert.Equal(1092L, VurnWorld.m_step.Timestep.m_raw);

        VurnWorld.DestroyVurn();
        VurnWorld.CreateVurn();
        Assert.Equal(2184L, VurnWorld.m_step.Timestep.m_raw);
    }

    /// <summary>
    /// A handler added while no world exists is dropped instead of being kept for the next one, so
    /// early stays 0. DestroyVurn ends delivery, so the two ticks after it leave late at 3.
    /// </summary>
    [Fact]
    public void EventsTakeSubscribersOnlyWhileAWorldExists()
    {
        int early = 0, late = 0;
        Action onEarly = () => early++;
        VurnWorld.onFixedUpdate += onEarly;
        VurnWorld.CreateVurn();
        VurnWorld.onFixedUpdate += () => late++;
        // IsSimulating is not set here, so these ticks make no step, yet onFixedUpdate is raised
        // on each of them.
        Ticks(3);
        VurnWorld.DestroyVurn();
        Ticks(2);
        Assert.Equal(0, early);
        Assert.Equal(3, late);
        Assert.Null(VurnWorld.World);
    }

    [Fact]
    public void OneTickRunsTimersContactsStepEventAndFixedTickEventInOrder()
    {
        var log = new List<string>();
        StartSimulating();
        // With centres 0.6 apart the two balls touch from the start, so the single tick below
        // already reports their contact.
        VurnRigidbody a = Ball("A", "0", "0");
        VurnRigidbody b = Ball("B", "0.6", "0");
        a.CreateBody(null, true);
        b.CreateBody(null, true);
        a.SetCallbackListenter(new CollisionLog(log, "A"));
        b.SetCallbackListenter(new CollisionLog(log, "B"));
        VurnObservable.TimerFrame(1).Subscribe(_ => log.Add("timer"));
        VurnWorld.onVurnUpdate += () => log.Add("step event");
        VurnWorld.onFixedUpdate += () => log.Add("fixed event");
        VurnWorld.onUpdate += () => log.Add("frame event");

        Ticks(1);

        // Which body hears first depends on the order of the materials in the contact, so the
        // expected lines are built from the contact itself.
        BaseContactOwners(out string first, out string second);
        Assert.Equal(new[] { "timer", first + " saw " + second, second + " saw " + first, "step event", "fixed event", "frame event" }, log);
    }

    /// <summary>
    /// Reads the names in the order the contact holds its materials. It needs a live world with at
    /// least one contact, and reads only the first, so call it after a tick in which the bodies
    /// touch.
    /// </summary>
    private static void BaseContactOwners(out string a, out string b)
    {
        var contact = VurnWorld.World!.ContactsManager.ContactList.First!.Value;
        a = contact.MaterialA!.m_userData!.Name;
        b = contact.MaterialB!.m_userData!.Name;
    }

    /// <summary>
    /// Both timers are due on the same tick, so the log shows only the running order: t2,
    /// subscribed last, comes first. Callbacks that depend on each other must be subscribed in
    /// reverse.
    /// </summary>
    [Fact]
    public void TimersRunNewestFirst()
    {
        var log = new List<string>();
        StartSimulating();
        VurnObservable.TimerFrame(1).Subscribe(_ => log.Add("t1"));
        VurnObservable.TimerFrame(1).Subscribe(_ => log.Add("t2"));
        Ticks(1);
        Assert.Equal(new[] { "t2", "t1" }, log);
    }

    /// <summary>
    /// Logs its name on each update and never finishes by itself, so the log shows exactly how
    /// often and in what order the list was walked. It is added by hand, which lets one instance be
    /// listed twice.
    /// </summary>
    private sealed class LoggingTimer(string name, List<string> log) : BaseDisposable
    {
        public override void OnUpdate(FixDecimal timestep) => log.Add(name);

        public override void Dispose() => VurnWorld.RemoveTimer(this);
    }

    /// <summary>
    /// The list is a, b, a in the order of adding and is walked from its end. Removing a takes the
    /// entry added first and leaves b, a, so the second tick logs a and then b.
    /// </summary>
    [Fact]
    public void RemovingATimerListedTwiceTakesItsFirstEntry()
    {
        var log = new List<string>();
        StartSimulating();
        var a = new LoggingTimer("a", log);
        var b = new LoggingTimer("b", log);
        VurnWorld.AddTimer(a);
        VurnWorld.AddTimer(b);
        VurnWorld.AddTimer(a);
        Ticks(1);

        VurnWorld.RemoveTimer(a);
        a.Enable = true; // its later entry is still listed, after b
        Ticks(1);

        // The first three entries come from tick one, the last two from tick two. Had the removal
        // taken the newest entry instead, the last two would read b, a.
        Assert.Equal(new[] { "a", "b", "a", "a", "b" }, log);
        Assert.Equal(2, VurnWorld.TimerCount);
        VurnWorld.DestroyVurn();
        // Enable was set to true by hand above, so false here shows that the destroy reached the
        // entry that was left.
        Assert.False(a.Enable);
        Assert.False(b.Enable);
    }

    /// <summary>
    /// The frame timer is newer and runs first, so the older timer already sees the changed step on
    /// tick one. The value passed on is the accumulated time: 2184, then 2184 + 2184 = 4368.
    /// </summary>
    [Fact]
    public void ATimestepChangedByATimerReachesTheOlderTimersOfTheSameTick()
    {
        StartSimulating();
        var passed = new List<long>();
        VurnObservable.TimerUpdate(FixDecimal.One).Subscribe(v => passed.Add(v.m_raw));
        VurnObservable.TimerFrame(1).Subscribe(_ => VurnWorld.Timestep = new FixDecimal(2184L));
        Ticks(2);
        Assert.Equal(new[] { 2184L, 4368L }, passed);
    }

    /// <summary>
    /// Creating over a live world must release the old one first. If its tick handlers stayed
    /// registered, three ticks would give more than three steps, so the handler counts are checked
    /// to be one each.
    /// </summary>
    [Fact]
    public void ASecondCreateReplacesTheWorldAndStepsOncePerTick()
    {
        VurnWorld.CreateVurn();
        World first = VurnWorld.World!;
        VurnWorld.CreateVurn();
        World second = VurnWorld.World!;
        VurnWorld.IsSimulating = true;

        Ticks(3);

        Assert.NotSame(first, second);
        // The replaced world is left locked, so a reference still held to it cannot be used to
        // step it.
        Assert.True(first.IsStepLock);
        Assert.Equal(3UL, VurnWorld.StepCount);
        Assert.Equal(1, VurnHandle.Instance!.FixedUpdateHandlerCount);
        Assert.Equal(1, VurnHandle.Instance!.UpdateHandlerCount);
    }

    [Fact]
    public void DestroyWithoutAWorldDoesNothing()
    {
        VurnWorld.DestroyVurn();
        VurnWorld.DestroyVurn();
        Assert.Null(VurnWorld.World);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The timer has seen 2 of its 5 frames when the world goes. The 6 ticks in the next world
    /// would carry it past 5 if it had survived, so zero calls prove it did not move over.
    /// </summary>
    [Fact]
    public void DestroyDisposesEveryTimerWithoutCompletion()
    {
        StartSimulating();
        int fired = 0, completed = 0;
        BaseTimeDisposable<int> timer = VurnObservable.TimerFrame(5).Subscribe(_ => fired++);
        timer.onComplete += () => completed++;
        Ticks(2);
        VurnWorld.DestroyVurn();
        Assert.False(timer.Enable);
        StartSimulating();
        Ticks(6);
        Assert.Equal(0, fired);
        Assert.Equal(0, completed);
        Assert.Equal(0, VurnWorld.TimerCount);
    }

    /// <summary>
    /// Names the callback from which the destroy test calls DestroyVurn, listed in the order a tick
    /// reaches them, except that the contact decides which collision callback comes first.
    /// </summary>
    public enum DestroyPoint
    {
        Timer,
        CollisionA,
        CollisionB,
        StepEvent,
        FixedEvent,
        FrameEvent,
    }

    /// <summary>
    /// Each case destroys the world from one callback of a tick. The tick must stop right there,
    /// later ticks must do nothing, components must tolerate their lost bodies, and a new world
    /// must work afterwards.
    /// </summary>
    [Theory]
    [InlineData(DestroyPoint.Timer)]
    [InlineData(DestroyPoint.CollisionA)]
    [InlineData(DestroyPoint.CollisionB)]
    [InlineData(DestroyPoint.StepEvent)]
    [InlineData(DestroyPoint.FixedEvent)]
    [InlineData(DestroyPoint.FrameEvent)]
    public void DestroyFromInsideATickEndsItCleanly(DestroyPoint point)
    {
        var log = new List<string>();
        StartSimulating();
        VurnRigidbody a = Ball("A", "0", "0");
        VurnRigidbody b = Ball("B", "0.6", "0");
        a.CreateBody(null, true);
        b.CreateBody(null, true);
        var listenerA = new CollisionLog(log, "A");
        var listenerB = new CollisionLog(log, "B");
        a.SetCallbackListenter(listenerA);
        b.SetCallbackListenter(listenerB);
        VurnObservable.TimerFrame(1).Subscribe(_ =>
        {
            log.Add("timer");
            if (point == DestroyPoint.Timer) VurnWorld.DestroyVurn();
        });
        // Subscribed second, so it runs before the timer above, and "timer" is still the last
        // entry when the destroy happens there.
        VurnObservable.TimerFrame(1).Subscribe(_ => log.Add("older timer"));
        if (point == DestroyPoint.CollisionA) listenerA.OnHit = VurnWorld.DestroyVurn;
        if (point == DestroyPoint.CollisionB) listenerB.OnHit = VurnWorld.DestroyVurn;
        VurnWorld.onVurnUpdate += () =>
        {
            log.Add("step event");
            if (point == DestroyPoint.StepEvent) VurnWorld.DestroyVurn();
        };
        VurnWorld.onFixedUpdate += () =>
        {
            log.Add("fixed event");
            if (point == DestroyPoint.FixedEvent) VurnWorld.DestroyVurn();
        };
        VurnWorld.onUpdate += () =>
        {
            log.Add("frame event");
            if (point == DestroyPoint.FrameEvent) VurnWorld.DestroyVurn();
        };

        // Three ticks, not one, so that a handler still registered after the destroy would show up
        // as further log entries.
        Ticks(3);

        Assert.Empty(Errors);
        Assert.Null(VurnWorld.World);
        // Both counts must read zero even for the step, fixed and frame events, where the step had
        // already run. A tick that went on counting after the destroy would leave a 1 here.
        Assert.Equal(0UL, VurnWorld.StepCount);
        Assert.Equal(0UL, VurnWorld.FrameCount);
        // Nothing of the tick runs after the call, and no later tick runs at all.
        string last = point switch
        {
            DestroyPoint.Timer => "timer",
            DestroyPoint.StepEvent => "step event",
            DestroyPoint.FixedEvent => "fixed event",
            DestroyPoint.FrameEvent => "frame event",
            _ => log.Single(l => l.StartsWith(point == DestroyPoint.CollisionA ? "A saw" : "B saw", StringComparison.Ordinal)),
        };
        // The last entry must be the destroying callback's own, and it may occur only once. For
        // collisions the line is found by its prefix, because Single also fails if that listener
        // was called twice.
        Assert.Equal(last, log[^1]);
        Assert.Single(log, last);

        // Components treat the disposed world's bodies as absent.
        Assert.Null(a.Body);
        // These calls would each touch the body or its world if one were there. They must pass
        // without an error while the component has no live body.
        a.Enabled = false;
        a.Enabled = true;
        b.GetComponent<VurnCircleCollider>()!.Layer = "Other";
        b.IsEnable = true;
        a.Mass = new FixDecimal(2);
        EngineObject.Destroy(b.SceneObject);
        EngineRuntime.FlushDestroys();
        Assert.Empty(Errors);

        // A new world takes new bodies, and the listener set before keeps hearing them.
        log.Clear();
        StartSimulating();
        a.CreateBody(null, true);
        Assert.NotNull(a.Body);
        Assert.Same(VurnWorld.World, a.Body!.m_world);
        // C takes the place of B, whose scene object was destroyed above. A's listener is not set
        // again, so "A saw C" shows that it carried over to the new body.
        VurnRigidbody c = Ball("C", "0.6", "0");
        c.CreateBody(null, true);
        Ticks(1);
        Assert.Contains("A saw C", log);
    }

    /// <summary>
    /// The timer fires on tick 2 and replaces the world in the middle of it. The rest of that tick
    /// must not step the new world, or StepCount would be 3 instead of 2.
    /// </summary>
    [Fact]
    public void RestartingPhysicsFromATimerEndsTheOldTickAndStepsOnlyTheNewWorld()
    {
        StartSimulating();
        World old = VurnWorld.World!;
        int fixedEvents = 0;
        VurnWorld.onFixedUpdate += () => fixedEvents++;
        VurnObservable.TimerFrame(2).Subscribe(_ =>
        {
            VurnWorld.CreateVurn();
            VurnWorld.IsSimulating = true;
        });

        Ticks(4);

        Assert.NotSame(old, VurnWorld.World);
        Assert.True(old.IsStepLock);
        Assert.Equal(1, fixedEvents); // tick 1 only: the old world's events went with it
        Assert.Equal(2UL, VurnWorld.StepCount); // ticks 3 and 4, one step each
        Assert.Empty(Errors);
    }

    /// <summary>
    /// An exception in one callback is logged and must not stop the others, repeat a call or cancel
    /// the step. Each kind of callback that throws here has a counterpart that must still run.
    /// </summary>
    [Fact]
    public void ThrowingCallbacksAreLoggedAndNothingRunsTwice()
    {
        var log = new List<string>();
        StartSimulating();
        VurnRigidbody a = Ball("A", "0", "0");
        VurnRigidbody b = Ball("B", "0.6", "0");
        a.CreateBody(null, true);
        b.CreateBody(null, true);
        a.SetCallbackListenter(new CollisionLog(log, "A") { OnHit = () => throw new InvalidOperationException("collision") });
        b.SetCallbackListenter(new CollisionLog(log, "B"));
        int once = 0, every = 0;
        VurnObservable.TimerFrame(1).Subscribe(_ =>
        {
            once++;
            throw new InvalidOperationException("timer");
        });
        VurnObservable.TimerUpdate(FixDecimal.One).Subscribe(_ =>
        {
            every++;
            throw new InvalidOperationException("update");
        });
        VurnWorld.onVurnUpdate += () => throw new InvalidOperationException("step event");
        int fixedEvents = 0;
        VurnWorld.onFixedUpdate += () => fixedEvents++;

        Ticks(3);

        // The one-frame timer counts as done although its callback threw. The running timer throws
        // on each tick and stays listed, since 3 steps are far below its span of 1.0.
        Assert.Equal(1, once);
        Assert.Equal(3, every);
        Assert.Equal(1, log.Count(l => l == "A saw B"));
        Assert.Equal(1, log.Count(l => l == "B saw A"));
        // The step event throws on all three ticks, yet the fixed event after it still arrives
        // each time.
        Assert.Equal(3, fixedEvents);
        Assert.Equal(3UL, VurnWorld.StepCount);
        Assert.Contains(Exceptions, e => e.Contains("collision", StringComparison.Ordinal));
        Assert.Contains(Exceptions, e => e.Contains("timer", StringComparison.Ordinal));
        Assert.Equal(3, Exceptions.Count(e => e.Contains("step event", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With the singleton gate closed CreateVurn still builds a world, but no tick reaches it, so
    /// StepCount stays 0 although IsSimulating is true. DestroyVurn must work in that state as
    /// well.
    /// </summary>
    [Fact]
    public void WithoutATickHostTheWorldExistsButIsNotStepped()
    {
        SceneSingletonManagerGate(false);
        try
        {
            VurnWorld.CreateVurn();
            VurnWorld.IsSimulating = true;
            Ticks(2);
            Assert.NotNull(VurnWorld.World);
            Assert.Equal(0UL, VurnWorld.StepCount);
            VurnWorld.DestroyVurn();
            Assert.Null(VurnWorld.World);
        }
        finally
        {
            // The gate is a static flag, so it is reopened even when an assertion fails. Otherwise
            // later tests would get worlds that are never stepped.
            SceneSingletonManagerGate(true);
        }
    }

    private static void SceneSingletonManagerGate(bool open) => Kelto.SceneSingletonManager.s_canReturnSingleton = open;

    [Fact]
    public void TheCoreLogHookWritesToTheEngineLogAtErrorLevel()
    {
        VurnWorld.CreateVurn();
        // The hook is a nullable delegate that must be set by the time CreateVurn returns; a null
        // here fails the test.
        Kelto.Moltrix.Core.CoreLog.Error!("broad phase line");
        Assert.Contains(Logs, l => l.Message == "broad phase line" && l.Type == LogType.Error);
    }
}
