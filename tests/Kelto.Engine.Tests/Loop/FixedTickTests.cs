/*
 * Checks how the engine loop turns frame time into fixed ticks, and in which order ticks, input,
 * drawing and hooks follow each other. Some tests drive a loop by hand with RunFrame and a chosen
 * delta; others let Run take its time from a StepClock. The behaviours TickCounter and KeyRecorder
 * note what they see in their callbacks, and the asserts compare those notes with the expected
 * ticks.
 */
using Kelto.Engine.Rendering;
using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.Loop;

public sealed class FixedTickTests : EngineTest
{
    /// <summary>
    /// A tick is 1/60 s and the remainder carries over. In the 0.025 row the first frame runs one
    /// tick and leaves 0.0083; the second then has 0.0333, which is two ticks; the third starts
    /// from about nothing and runs one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0 / 120, 1.0 / 120, 1.0 / 120, 1.0 / 120 }, new[] { 0, 1, 0, 1 })]
    [InlineData(new[] { 1.0 / 60, 1.0 / 60, 1.0 / 60 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 1.0 / 30, 0.0 }, new[] { 2, 0 })]
    [InlineData(new[] { 0.025, 0.025, 0.025 }, new[] { 1, 2, 1 })]
    // A stall is cut to the maximum frame (1/3 s), so it costs 20 ticks, not 600.
    [InlineData(new[] { 10.0 }, new[] { 20 })]
    public void AccumulatorRunsWholeFixedTicksPerFrame(double[] deltas, int[] expectedTicks)
    {
        var counter = new SceneObject("c").AddComponent<TickCounter>();
        int before = 0;
        Loop.RunFrame(0); // starts the counter
        for (int i = 0; i < deltas.Length; i++)
        {
            Loop.RunFrame(deltas[i]);
            // Ticks is a running total, so the count before the frame is subtracted to get this
            // frame's share.
            Assert.Equal(expectedTicks[i], counter.Ticks - before);
            Assert.Equal(expectedTicks[i], Loop.LastFixedTicks);
            before = counter.Ticks;
        }
    }

    [Fact]
    public void FrameTimeIsTheFixedDeltaInsideATickAndTheFrameDeltaOutside()
    {
        Loop.FixedDeltaTime = 0.02;
        var counter = new SceneObject("c").AddComponent<TickCounter>();
        // 0.05 holds two whole ticks of 0.02; the 0.01 left over runs nothing in this frame.
        Loop.RunFrame(0.05);
        Assert.Equal(2, counter.Ticks);
        // FixedUpdate and Update read the same FrameTime.DeltaTime, so the loop has to change its
        // value around the ticks.
        Assert.Equal(0.02f, counter.FixedDelta);
        Assert.Equal(0.05f, counter.FrameDelta);
    }

    [Fact]
    public void RunStopsAfterTheGivenFramesOrWhenTheWindowClosesAndRaisesQuittingOnce()
    {
        int quitting = 0;
        void OnQuit() => quitting++;
        // The event is static and outlives the test, which is why the handler is taken off again
        // in the finally block.
        Application.Quitting += OnQuit;
        try
        {
            var window = new HeadlessWindow();
            var renderer = new HeadlessRenderer(window);
            using var loop = new EngineLoop(window, null, renderer, new StepClock(1.0 / 60));
            // FramesRun already counts the current frame here, so the request made in the third
            // frame ends Run at 3 of the 10 allowed.
            loop.FrameEnded += () =>
            {
                if (loop.FramesRun == 3) window.RequestClose();
            };
            var counter = new SceneObject("c").AddComponent<TickCounter>();
            Assert.Equal(3, loop.Run(10));
            Assert.Equal(3, renderer.FramesRendered);
            // The first frame has no elapsed time; the next two carry one fixed tick each.
            Assert.Equal(2, counter.Ticks);
            loop.Shutdown();
            // Run and Shutdown together have raised the event once; the count is read before the
            // using statement disposes the loop.
            Assert.Equal(1, quitting);
            Assert.True(counter.IsDestroyed);
        }
        finally
        {
            Application.Quitting -= OnQuit;
        }
    }

    [Theory]
    // The clock moves a tenth of a second per reading: six ticks a frame in real time, after an empty first frame.
    [InlineData(TimeStepPolicy.RealTime, 18)]
    [InlineData(TimeStepPolicy.OneTickPerFrame, 4)]
    public void TimeStepPolicyDecidesHowManyTicksAFrameOfRunCarries(TimeStepPolicy policy, int expectedTicks)
    {
        // Under OneTickPerFrame the clock's reading does not matter: four frames give four ticks,
        // the empty first frame included.
        using var loop = new EngineLoop(new HeadlessWindow(), null, new HeadlessRenderer(), new StepClock(0.1)) { TimeStep = policy };
        var counter = new SceneObject("c").AddComponent<TickCounter>();
        Assert.Equal(4, loop.Run(4));
        Assert.Equal(expectedTicks, counter.Ticks);
    }

    /// <summary>
    /// The rows split the same six ticks differently. The last one gives 2, 0, then 1 from two
    /// halves, then 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60 })]
    [InlineData(new[] { 0.05, 0.05 })]
    [InlineData(new[] { 0.1 })]
    [InlineData(new[] { 1.0 / 30, 0.0, 1.0 / 120, 1.0 / 120, 1.0 / 20 })]
    public void InputSetBeforeEachTickReachesThatTickHoweverTheFramesFall(double[] deltas)
    {
        // Keyed by tick, as a recorded script is keyed by simulation step.
        var input = new TestInput { OnFixedTick = tick => Input.SetKey(InputKey.Space, tick % 3 == 1) };
        var loop = new EngineLoop(new HeadlessWindow(), input, new HeadlessRenderer());
        var seen = new SceneObject("c").AddComponent<KeyRecorder>();
        // Starts the recorder without running a tick, so that Held begins with tick 0.
        loop.RunFrame(0);
        foreach (double delta in deltas) loop.RunFrame(delta);
        // Ticks count from 0, so the key is down in ticks 1 and 4, even when several ticks share a
        // frame.
        Assert.Equal([false, true, false, false, true, false], seen.Held);
    }

    [Fact]
    public void TickHookRunsAfterEachTickAndFrameHookAfterDrawing()
    {
        // Each hook notes how many frames were drawn by then: the ticks come before this frame's drawing, the frame hook after.
        var order = new List<string>();
        var renderer = new HeadlessRenderer();
        var loop = new EngineLoop(new HeadlessWindow(), null, renderer);
        new SceneObject("c").AddComponent<KeyRecorder>().OnTick = () => order.Add("tick");
        loop.FixedTickEnded += () => order.Add("tick ended, drawn " + renderer.FramesRendered);
        loop.FrameEnded += () => order.Add("frame ended, drawn " + renderer.FramesRendered);
        loop.RunFrame(0);
        // Drops the notes of the first frame but not its drawing, hence "drawn 1" during the next
        // ticks.
        order.Clear();
        loop.RunFrame(2.0 / 60);
        Assert.Equal(["tick", "tick ended, drawn 1", "tick", "tick ended, drawn 1", "frame ended, drawn 2"], order);
    }

    [Fact]
    public async Task MainThreadWorkRunsAtTheNextFrame()
    {
        bool ran = false;
        // Awaiting the task makes sure the work is queued before the check below. The work stores
        // IsCurrent, so true proves both that it ran and that it ran on the main thread.
        await Task.Run(() => MainThread.Post(() => ran = MainThread.IsCurrent));
        Assert.False(ran);
        Loop.RunFrame(0);
        Assert.True(ran);
    }

    private sealed class KeyRecorder : Behaviour
    {
        public readonly List<bool> Held = new();
        public Action? OnTick;

        protected internal override void FixedUpdate()
        {
            Held.Add(Input.GetKey(InputKey.Space));
            OnTick?.Invoke();
        }
    }

    private sealed class TickCounter : Behaviour
    {
        public int Ticks;
        public float FixedDelta;
        public float FrameDelta;

        protected internal override void FixedUpdate()
        {
            Ticks++;
            FixedDelta = FrameTime.DeltaTime;
        }

        protected internal override void Update() => FrameDelta = FrameTime.DeltaTime;
    }
}
