/*
 * Compares the text printed by the scene runner across architectures and build configurations. The
 * shared fixture supplies the published executables, ScenePublisher runs them natively or under
 * qemu, and SceneLines rejects a failed or incomplete run before AssertSameLines compares the
 * rest. Equality is exact, line by line, with no numeric tolerance.
 */
namespace Moltrix.CrossArch.Tests;

/// <summary>
/// The mixed scene must produce the same bits on x64 and on arm64 (emulated), in Debug and in Release.
/// </summary>
public sealed class CrossArchitectureDeterminismTests : IClassFixture<PublishedRunners>
{
    private readonly PublishedRunners _runners;

    public CrossArchitectureDeterminismTests(PublishedRunners runners) => _runners = runners;

    [Theory]
    [InlineData("Debug", false)]
    [InlineData("Release", false)]
    [InlineData("Release", true)]
    public async Task SceneHashIsEqualOnX64AndArm64(string configuration, bool fullyOptimised)
    {
        // Comes first so that a machine without the emulator fails at once, before waiting for a
        // publish.
        string qemu = RequireQemu();
        string x64 = await _runners.Get(PublishedRunners.X64, configuration);
        string arm64 = await _runners.Get(PublishedRunners.Arm64, configuration);
        string what = configuration + (fullyOptimised ? ", tiering off" : "");

        // Both runs are started before either is awaited, so the native and the emulated process
        // overlap.
        Task<ProcessResult> nativeRun = ScenePublisher.RunNativeAsync(x64, fullyOptimised);
        Task<ProcessResult> emulatedRun = ScenePublisher.RunUnderQemuAsync(qemu, arm64, fullyOptimised);
        ProcessResult native = await nativeRun;
        ProcessResult emulated = await emulatedRun;

        string[] expected = SceneLines(native, "x64 " + what);
        string[] actual = SceneLines(emulated, "arm64 " + what);
        AssertSameLines(expected, actual, $"arm64 against x64 ({what})");
    }

    [Fact]
    public async Task SceneHashIsEqualInDebugAndRelease()
    {
        // Needs no emulator: both sides are x64 with the runtime's default tiering, so only the
        // build configuration differs.
        ProcessResult debug = await ScenePublisher.RunNativeAsync(await _runners.Get(PublishedRunners.X64, "Debug"));
        ProcessResult release = await ScenePublisher.RunNativeAsync(await _runners.Get(PublishedRunners.X64, "Release"));
        AssertSameLines(SceneLines(debug, "x64 Debug"), SceneLines(release, "x64 Release"), "Release against Debug (x64)");
    }

    private static string RequireQemu()
    {
        string? qemu = ScenePublisher.FindQemu();
        // A missing emulator fails the test rather than skipping it, so the arm64 comparison
        // cannot drop out unnoticed.
        Assert.True(qemu != null,
            "qemu-aarch64 is not on PATH: install the Debian packages qemu-user, libc6-arm64-cross, "
            + "libstdc++6-arm64-cross and libgcc-s1-arm64-cross to run the arm64 scene.");
        // ScenePublisher hands this folder to qemu as QEMU_LD_PREFIX, where the arm64 loader is
        // looked up.
        Assert.True(Directory.Exists(ScenePublisher.QemuLdPrefix),
            $"{ScenePublisher.QemuLdPrefix} is missing: install libc6-arm64-cross (the arm64 loader and C library).");
        return qemu!;
    }

    private static string[] SceneLines(ProcessResult result, string what)
    {
        Assert.True(result.ExitCode == 0, $"{what} scene run exited with {result.ExitCode}:\n{result.Output}\n{result.Error}");
        string[] lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The hash line must come last. Without this check, two runs that both printed nothing
        // would compare as equal.
        Assert.True(lines.Length > 0 && lines[^1].StartsWith("scene ", StringComparison.Ordinal),
            $"{what} scene run printed no scene hash:\n{result.Output}\n{result.Error}");
        return lines;
    }

    private static void AssertSameLines(string[] expected, string[] actual, string what)
    {
        // The shared lines are compared before the counts, so the message shows the first
        // differing line; with 3 lines against 2, the count is reported only if the first 2 match.
        int n = Math.Min(expected.Length, actual.Length);
        for (int i = 0; i < n; i++)
            Assert.True(expected[i] == actual[i], $"{what}: line {i + 1} differs\n  expected: {expected[i]}\n  actual:   {actual[i]}");
        Assert.True(expected.Length == actual.Length, $"{what}: {expected.Length} lines against {actual.Length}");
    }
}
