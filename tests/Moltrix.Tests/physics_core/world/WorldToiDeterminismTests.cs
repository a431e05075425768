/*
 * Simulates the same box of bouncing circles twice from scratch and requires equal hashes. Run
 * checks each circle against Inner after each step and then folds it into the hash, so an escape
 * fails at the step where it happens.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Scenes;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.Worlds;

/// <summary>Fifty bullets bouncing in a closed box of thin walls.</summary>
public sealed class WorldToiDeterminismTests
{
    private const int Steps = 2000;
    /// <summary>
    /// Strict limit for a circle's centre on both axes.
    /// </summary>
    private static readonly FixDecimal Inner = D("9.95");

    private static ulong Run()
    {
        var circles = new List<RigidBody>();
        World world = BulletBoxScene.Build(circles);
        var hash = new WorldHash();
        for (int step = 1; step <= Steps; step++)
        {
            world.Step(DriverStep);
            foreach (RigidBody c in circles)
            {
                FixVector2 p = c.GetPosition();
                Assert.True(FixMath.Fabs(p.x) < Inner && FixMath.Fabs(p.y) < Inner,
                    $"circle {c.m_sortingOrder} left the box at step {step}: {p}");
                // Hashing after each step also catches runs that diverge briefly and meet again.
                hash.AddBody(c);
            }
        }
        return hash.Value;
    }

    [Fact]
    public void FiftyBulletsStayInTheBoxAndRepeatBitForBit()
    {
        ulong first = Run();
        ulong second = Run();

        Assert.Equal(first, second);
    }
}
