namespace Moltrix.SceneRunner;

/// <summary>Placeholder: a fixed-point recurrence in raw 16.16 integers until the world exists.</summary>
internal static class MixedScene
{
    public const int DefaultSteps = 300;

    public static IEnumerable<string> Run(int steps)
    {
        var trajectory = StateHash.Create();
        long x = 3L << 16, v = 100L << 16, dt = 1092;
        for (int i = 0; i < steps; i++)
        {
            x += (v * dt + 0x8000) >> 16;
            if (x > (10L << 16) || x < -(10L << 16)) v = -v;
            trajectory.Add(x);
            trajectory.Add(v);
        }
        yield return $"body 0 {x} {v}";
        yield return $"steps {steps}";
        yield return $"scene {trajectory}";
    }
}
