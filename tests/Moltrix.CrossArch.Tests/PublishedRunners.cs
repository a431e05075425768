namespace Moltrix.CrossArch.Tests;

/// <summary>
/// Starts all four publishes at once when the test class first needs them, so Debug and Release,
/// x64 and arm64 build side by side and each is published once per test run. The outputs (some
/// 700 MB of self-contained runtimes) are deleted when the class is done.
/// </summary>
public sealed class PublishedRunners : IDisposable
{
    public const string X64 = "linux-x64";
    public const string Arm64 = "linux-arm64";

    private readonly Dictionary<(string Runtime, string Configuration), Task<string>> _publishes = new();

    public PublishedRunners()
    {
        foreach (string configuration in new[] { "Debug", "Release" })
            foreach (string runtime in new[] { X64, Arm64 })
                _publishes[(runtime, configuration)] = Task.Run(() => ScenePublisher.PublishAsync(runtime, configuration));
    }

    public Task<string> Get(string runtime, string configuration) => _publishes[(runtime, configuration)];

    public void Dispose()
    {
        // A test that failed early may leave publishes running; they must finish before their folders go.
        try
        {
            Task.WaitAll(_publishes.Values.ToArray<Task>());
        }
        catch (AggregateException)
        {
            // Reported by the tests that awaited them.
        }

        if (Directory.Exists(ScenePublisher.RunFolder))
            Directory.Delete(ScenePublisher.RunFolder, recursive: true);
    }
}
