using Kelto.FixedNumber;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Scenes;

namespace Kelto.Bench;

/// <summary>
/// Pyramids of unit boxes on a static ground under gravity (0, −10), stepped at the driver's record (raw 1092, 6
/// velocity and 2 position iterations). "touching": row neighbours stand 1.0 apart and press on each other, the
/// stacked pyramid; "spaced": 1.05 apart, so row neighbours never touch (fewer contacts, an easier scene). Time and
/// allocation per step over rounds after a warm-up, the world hash at step 600 and whether the pyramid stands.
/// </summary>
public sealed class PyramidBench : IBenchGroup
{
    private const int WarmupSteps = 300;
    private const int Rounds = 10;
    private const int StepsPerRound = 30;

    public string Name => "pyramid";

    public void Run(Bench bench)
    {
        foreach (int baseCount in new[] { 20, 40, 60 })
        {
            Pyramid(baseCount, touching: true);
            Pyramid(baseCount, touching: false);
        }
    }

    private static void Pyramid(int baseCount, bool touching)
    {
        World world = PyramidScene.Build(baseCount, touching, out RigidBody top);
        FixedTimeStep step = ScenePieces.DriverStep;
        FixDecimal startY = top.GetPosition().y;
        string label = $"pyramid base {baseCount} {(touching ? "touching" : "spaced")} ({PyramidScene.BoxCount(baseCount)} boxes)";

        // Warm-up and rounds together make 600 steps, the step the hash is taken at.
        Bench.Steady($"{label} step", WarmupSteps, Rounds, StepsPerRound, n =>
        {
            for (long i = 0; i < n; i++) world.Step(step);
        });

        FixDecimal endY = top.GetPosition().y;
        bool stands = endY > startY - new FixDecimal("0.5");
        int steps = WarmupSteps + Rounds * StepsPerRound;
        Bench.Figure($"{label} contacts at step {steps}", world.ContactsManager.ContactList.Count.ToString());
        Bench.Figure($"{label} world hash at step {steps}", WorldHash.Of(world).ToString("x16"));
        Bench.Figure($"{label} top box y (start -> step {steps})", $"{(double)startY:F4} -> {(double)endY:F4}, change {(double)(endY - startY):F4} ({(stands ? "stands" : "fell")})");
        world.Dispose();
    }
}
