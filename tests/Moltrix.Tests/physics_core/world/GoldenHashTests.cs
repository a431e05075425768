using Kelto.Moltrix.Core.World;
using Moltrix.Scenes;

namespace Moltrix.Tests.PhysicsCore.Worlds;

/// <summary>
/// The world hash of each shared scene, pinned. Repeating a run on one machine cannot see a drift that every
/// machine makes alike (a reordered sum, a changed rounding); a pinned value can. A deliberate change of the
/// physics updates these values in the same commit.
/// </summary>
public sealed class GoldenHashTests
{
    [Theory]
    [InlineData("mixed scene, every step of 300", "scene fb6f7714b19ad03d")]
    [InlineData("bullet box, step 2000", "4c01347525dc0240")]
    [InlineData("pyramid base 20 touching, step 600", "b89f41a8ef418285")]
    [InlineData("pyramid base 20 spaced, step 600", "4c9532acdcb79b3e")]
    [InlineData("pyramid base 40 touching, step 600", "194afecc5f78e082")]
    [InlineData("pyramid base 40 spaced, step 600", "e04c0f5ac7ac1955")]
    public void SceneHashesStayAsPinned(string scene, string expected)
    {
        string actual = scene switch
        {
            "mixed scene, every step of 300" => MixedScene.Run(MixedScene.DefaultSteps).Last(),
            "bullet box, step 2000" => BulletBox(2000),
            "pyramid base 20 touching, step 600" => Pyramid(20, touching: true, 600),
            "pyramid base 20 spaced, step 600" => Pyramid(20, touching: false, 600),
            "pyramid base 40 touching, step 600" => Pyramid(40, touching: true, 600),
            "pyramid base 40 spaced, step 600" => Pyramid(40, touching: false, 600),
            _ => throw new ArgumentOutOfRangeException(nameof(scene), scene, "no such scene"),
        };

        Assert.Equal(expected, actual);
    }

    private static string Pyramid(int baseCount, bool touching, int steps)
        => PyramidScene.HashAfter(baseCount, touching, steps).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static string BulletBox(int steps)
    {
        World world = BulletBoxScene.Build();
        for (int i = 0; i < steps; i++) world.Step(Fx.DriverStep);
        string hash = WorldHash.Of(world).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
        world.Dispose();
        return hash;
    }
}
