namespace Moltrix.CrossArch.Tests;

/// <summary>
/// Starts all four publishes at once when the test class first needs them, so Debug and Release,
/// x64 and arm64 build side by side and each is published once per test run.
/// </summary>
public sealed class PublishedRunners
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
}
