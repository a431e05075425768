/*
 * Measures two fixed time-of-impact queries by themselves, then whole world steps in which bullets
 * meet thin walls. `Input` and `Sweep` build each query once, outside the timing, and `Query`
 * repeats it as often as the bench asks.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Scenes;
using static Moltrix.Scenes.ScenePieces;

namespace Kelto.Bench;

/// <summary>Time-of-impact queries and the continuous pass of a world full of bullets.</summary>
public sealed class ToiBench : IBenchGroup
{
    public string Name => "toi";

    public void Run(Bench bench)
    {
        // The circle travels from x = -5 to 5 without turning, straight through the box resting at
        // the origin, so an impact is certain.
        ToiInput bullet = Input(new Shape_Circle(new FixDecimal("0.25")), Box("1", "1"),
            Sweep(-5, 0, 5, 0, "0", "0"));
        ToiInput rotating = Input(Box("0.5", "0.1"), Box("0.5", "2"),
            Sweep(-4, 0, 4, 0, "0", "1.2"));

        bench.Measure("ComputeTimeOfImpact bullet vs box", 200_000, ops => Query(bullet, ops));
        bench.Measure("ComputeTimeOfImpact rotating box vs box", 100_000, ops => Query(rotating, ops));

        // The contact pool grows once (near step 800) to the scene's largest contact count; the steps
        // measured after that warm-up show the steady state.
        World world = BulletBoxScene.Build();
        FixedTimeStep step = DriverStep;
        Bench.Steady("Step of 50 bullets in a box of thin walls", 1_000, 10, 200, ops =>
        {
            for (long i = 0; i < ops; i++)
                world.Step(step);
        });
        world.Dispose();
    }

    /// <summary>
    /// Checking the state once after the loop is enough, as every pass poses the same query; it
    /// stops a changed solver or scene from timing a miss.
    /// </summary>
    private static void Query(ToiInput input, long ops)
    {
        ToiOutput output = default;
        for (long i = 0; i < ops; i++)
            TimeOfImpact.ComputeTimeOfImpact(ref output, ref input);
        if (output.State != ToiOutput.ToiState.Touching)
            throw new InvalidOperationException("bench query no longer touches: " + output.State);
    }

    /// <summary>
    /// Shape B rests at the origin, and `Tmax` of one covers A's whole sweep.
    /// </summary>
    private static ToiInput Input(BaseShape a, BaseShape b, Sweep sweepA)
    {
        var input = new ToiInput { SweepA = sweepA, SweepB = Sweep(0, 0, 0, 0, "0", "0"), Tmax = FixDecimal.One };
        input.ProxyA.Set(a, 0);
        input.ProxyB.Set(b, 0);
        return input;
    }

    /// <summary>
    /// Keep the coordinates int: a long would select the `FixDecimal` constructor that takes raw
    /// steps, making 5 a tiny fraction instead of five units. Angles are text so they can carry
    /// fractions.
    /// </summary>
    private static Sweep Sweep(int x0, int y0, int x1, int y1, string a0, string a1) => new()
    {
        C0 = new FixVector2(new FixDecimal(x0), new FixDecimal(y0)),
        C = new FixVector2(new FixDecimal(x1), new FixDecimal(y1)),
        A0 = new FixDecimal(a0),
        A = new FixDecimal(a1),
    };
}
