/*
 * Turns the configuration of running local peers into launcher settings held in memory, without a
 * file. Settings builds on Configuration, so both take the same edits.
 */
using Kelto.Boot;
using Kelto.LocalServices.Boot;
using Microsoft.Extensions.Configuration;

namespace Kelto.Launcher.Tests.Support;

/// <summary>Launcher settings pointing at a set of local peers.</summary>
internal static class TestPeers
{
    public const string AppVersion = "1.2.3";
    public const int VersionCode = 45;

    public static IConfiguration Configuration(BootPeers peers, string appVersion = AppVersion, Action<Dictionary<string, string?>>? edit = null)
    {
        Dictionary<string, string?> values = peers.LauncherConfiguration(appVersion, VersionCode);
        // The edit runs before the configuration is built, so a test can replace or blank a key
        // and have validation see the result.
        edit?.Invoke(values);
        return new ConfigurationBuilder().AddInMemoryCollection(values).Build();
    }

    public static LauncherSettings Settings(BootPeers peers, string appVersion = AppVersion, Action<Dictionary<string, string?>>? edit = null) =>
        LauncherSettings.FromConfiguration(Configuration(peers, appVersion, edit));
}
