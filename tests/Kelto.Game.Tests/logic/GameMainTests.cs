/*
 * Plays the packed game headless and checks two behaviours of its main component: where coins may
 * spawn, and how score pops that overlap in time size the score label. Each test builds its own
 * GameRun, advances it by physics steps and reads positions, score and font size back from the
 * live objects. The geometry is recomputed here in doubles, so the spawn check does not lean on
 * the physics engine's own overlap test. The static boxes come from the shared physics world, so a
 * run must exist before they are read.
 */
using Kelto.Game.Tests.Support;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix;

namespace Kelto.Game.Tests;

[Collection(GameCollection.Name)]
public sealed class GameMainTests
{
    private const double CoinRadius = 0.45;
    private const double BallRadius = 0.6;
    // The overlap test counts shapes a few raw steps apart as touching.
    private const double Slack = 0.001;

    [Fact]
    public void CoinsSpawnOnlyWhereNoStaticBodyNorTheBallIs()
    {
        using var run = new GameRun();
        List<(double X, double Y, double HalfW, double HalfH)> boxes = StaticBoxes();
        // Proves the list holds the 2 by 2 box centred at (-3, -4). With an empty list the box
        // checks below would pass without testing anything.
        Assert.Contains((-3.0, -4.0, 1.0, 1.0), boxes);
        var seen = new HashSet<Coin>();
        // The loop stops at 250 coins or 32,500 steps, 130 steps a coin on average, so spawning
        // that stalls fails the final count instead of hanging the test.
        int spawned = 0;
        int collected = 0;
        // Every slot is freed once full, so spawning goes on: far enough to pass the draws that once hit the pillar.
        for (int step = 0; step < 250 * 130 && spawned < 250; step++)
        {
            run.Steps(1);
            // Nothing steers the ball, so it touches no coin unless one is spawned onto it.
            Assert.True(run.Main.Score == collected, $"The resting ball collected a coin spawned on it (coin {spawned + 1} or earlier).");
            List<Coin> live = run.LiveCoins();
            foreach (Coin coin in live)
            {
                if (!seen.Add(coin)) continue;
                spawned++;
                (double x, double y) = GameRun.Position(coin.GetComponent<VurnRigidbody>()!);
                string where = $"{coin.SceneObject.Name} at ({x}, {y})";
                foreach ((double bx, double by, double hw, double hh) in boxes)
                {
                    // Distance from the coin's centre to the nearest point of the box, zero on an
                    // axis where the centre lies within its extent. A coin at (-1.5, -4) beside
                    // the box at (-3, -4) gives dx = 1.5 - 1 = 0.5 and dy = 0, and 0.5 clears the
                    // limit of 0.449.
                    double dx = Math.Max(Math.Abs(x - bx) - hw, 0), dy = Math.Max(Math.Abs(y - by) - hh, 0);
                    Assert.True(Math.Sqrt(dx * dx + dy * dy) > CoinRadius - Slack, $"{where} overlaps the static box at ({bx}, {by}).");
                }
                (double px, double py) = GameRun.Position(run.Ball);
                Assert.True(Distance(x, y, px, py) > CoinRadius + BallRadius - Slack, $"{where} overlaps the ball at ({px}, {py}).");
                foreach (Coin other in live)
                {
                    if (ReferenceEquals(other, coin)) continue;
                    (double ox, double oy) = GameRun.Position(other.GetComponent<VurnRigidbody>()!);
                    Assert.True(Distance(x, y, ox, oy) > 2 * CoinRadius - Slack, $"{where} overlaps {other.SceneObject.Name}.");
                }
            }
            // Spawning needs a free slot, so one coin is taken whenever the limit is reached. The
            // count kept here is what the score must equal after the next step.
            if (live.Count == run.Main.m_maxCoins)
            {
                run.Collect(live[0]);
                collected++;
            }
        }
        Assert.Equal(250, spawned);
    }

    [Fact]
    public void TheLaterScorePopWinsTheLabelsSize()
    {
        using var run = new GameRun();
        for (int step = 0; step < 600 && run.LiveCoins().Count < 2; step++) run.Steps(1);
        List<Coin> coins = run.LiveCoins();
        Assert.True(coins.Count >= 2, "Two coins did not appear.");
        Engine.UI.TextLabel label = run.Main.m_scoreLabel!;

        run.Collect(coins[0]);
        // Lets the first pop shrink for a few steps, so that a restart by the second one shows as
        // a larger size.
        run.Steps(6);
        float beforeSecond = label.FontSize;
        run.Collect(coins[1]);
        var sizes = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            run.Steps(1);
            sizes.Add(label.FontSize);
        }

        Assert.Equal(2, run.Main.Score);
        Assert.True(sizes[0] > beforeSecond, $"The second pop did not restart the size: {beforeSecond} then {sizes[0]}.");
        // From the restart on, the size may only shrink or hold. If the first pop were still
        // writing the size, a later value would rise above the one before it.
        for (int i = 1; i < sizes.Count; i++)
        {
            Assert.True(sizes[i] <= sizes[i - 1], $"The size grew again after the second pop: {string.Join(", ", sizes)}.");
        }
        Assert.Equal(30f, sizes[^1]);
    }

    private static double Distance(double ax, double ay, double bx, double by) => Math.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));

    /// <summary>
    /// Gives centre and half extents, the form the distance check needs, and treats the boxes as
    /// axis-aligned. Bodies that are not static, have no user data or carry no rectangle collider
    /// are left out.
    /// </summary>
    private static List<(double, double, double, double)> StaticBoxes()
    {
        var boxes = new List<(double, double, double, double)>();
        foreach (RigidBody body in VurnWorld.World!.BodyList)
        {
            if (body.RigidbodyType != RigidbodyTypeEnum.Static || body.m_userData?.GetComponent<VurnRectangleCollider>() is not { } box) continue;
            (double x, double y) = GameRun.Position(body.m_userData);
            boxes.Add((x, y, (double)box.Size.x / 2, (double)box.Size.y / 2));
        }
        return boxes;
    }
}
