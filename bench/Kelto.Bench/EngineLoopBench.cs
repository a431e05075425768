using System.Collections;
using Kelto.Engine;

namespace Kelto.Bench;

/// <summary>
/// One frame of the main loop with many behaviours, a fixed tick per frame and running routines: the frame pump
/// should allocate nothing of its own in steady state, so the physics tick it drives stays allocation-free.
/// </summary>
public sealed class EngineLoopBench : IBenchGroup
{
    public string Name => "engine loop";

    public void Run(Bench bench)
    {
        using (var sandbox = new EngineSandbox())
        {
            EngineLoop loop = sandbox.Loop;
            for (int i = 0; i < 1000; i++)
            {
                var o = new SceneObject("o" + i);
                o.AddComponent<Ticker>();
                if (i % 10 == 0) o.AddComponent<Ticker>().StartRoutine(Forever());
            }
            loop.RunFrame(0);
            bench.Measure("frame, 1000 behaviours, 100 routines, 1 fixed tick", 2000, ops =>
            {
                for (long i = 0; i < ops; i++) loop.RunFrame(1.0 / 60.0);
            }, "us");
        }
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private sealed class Ticker : Behaviour
    {
        public long Count;

        protected override void Update() => Count++;

        protected override void FixedUpdate() => Count++;
    }
}
