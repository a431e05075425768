using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.Loop;

public sealed class FixedTickTests : EngineTest
{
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
        Loop.RunFrame(0.05);
        Assert.Equal(2, counter.Ticks);
        Assert.Equal(0.02f, counter.FixedDelta);
        Assert.Equal(0.05f, counter.FrameDelta);
    }

    [Fact]
    public void RunStopsAfterTheGivenFramesOrWhenTheRendererClosesAndRaisesQuittingOnce()
    {
        int quitting = 0;
        void OnQuit() => quitting++;
        Application.Quitting += OnQuit;
        try
        {
            var renderer = new NullRenderer { CloseAfter = 3 };
            using var loop = new EngineLoop(renderer, new StepClock(1.0 / 60));
            var counter = new SceneObject("c").AddComponent<TickCounter>();
            Assert.Equal(3, loop.Run(10));
            Assert.Equal(3, renderer.Polls);
            // The first frame has no elapsed time; the next two carry one fixed tick each.
            Assert.Equal(2, counter.Ticks);
            loop.Shutdown();
            Assert.Equal(1, quitting);
            Assert.True(counter.IsDestroyed);
        }
        finally
        {
            Application.Quitting -= OnQuit;
        }
    }

    [Fact]
    public async Task MainThreadWorkRunsAtTheNextFrame()
    {
        bool ran = false;
        await Task.Run(() => MainThread.Post(() => ran = MainThread.IsCurrent));
        Assert.False(ran);
        Loop.RunFrame(0);
        Assert.True(ran);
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
