using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kelto.Bench;

/// <summary>
/// Runs micro-benchmark classes under BenchmarkDotNet, which warms up, picks the operation count per iteration and
/// reports the spread, in this process (no project is generated and built per run), with bytes allocated per
/// operation. Benchmarks of one category are compared with the category's baseline.
/// </summary>
internal static class MicroBenchmarks
{
    private static readonly IConfig Config = ManualConfig.CreateMinimumViable()
        .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
        .AddDiagnoser(MemoryDiagnoser.Default)
        .AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByCategory)
        .WithOptions(ConfigOptions.JoinSummary)
        // Reports beside the build output, not in the folder the bench was started from.
        .WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));

    public static void Run(params Type[] classes) => BenchmarkRunner.Run(classes, Config);
}
