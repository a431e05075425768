using System.Runtime.InteropServices;
using Kelto.Boot;
using Kelto.Engine;
using Kelto.NetConnect.Core;
using Kelto.Player.Options;
using Kelto.Player.Profile;
using Kelto.Player.Session;

namespace Kelto.Player;

/// <summary>Entry point: reads the command line, prepares the settings (a deployment's or the local peers') and runs the session.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }

        // Ctrl+C and a termination request end the loop after the current frame, so the quitting event runs.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            Application.Quit();
        };
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            Application.Quit();
        });

        try
        {
            return RunAsync(options).GetAwaiter().GetResult();
        }
        catch (LauncherSettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (PlayerStartException e)
        {
            Console.Error.WriteLine(e.Message);
            return 4;
        }
    }

    private static async Task<int> RunAsync(PlayerOptions options)
    {
        PlayerSession.CheckDisplay(options);
        string? data = options.DataPath == null ? null : Path.GetFullPath(options.DataPath);
        Application.Configure(new ApplicationSettings { PersistentDataPath = data });
        string builtAssets = Application.PackagedAssetsPath;
        NetworkSettings network = LoadNetworkSettings();

        LocalProfile? profile = null;
        try
        {
            string settingsPath;
            if (options.SettingsPath != null)
            {
                settingsPath = Path.GetFullPath(options.SettingsPath);
            }
            else
            {
                profile = await LocalProfile.StartAsync(Application.PersistentDataPath, builtAssets, network.cdnVersion, Console.WriteLine).ConfigureAwait(false);
                Console.WriteLine($"kelto: local peers at {profile.Peers.AddressFileUrl}, game logic published as version {profile.PublishedVersion}");
                settingsPath = profile.SettingsPath;
            }

            LauncherSettings settings = LauncherSettings.Load(settingsPath);
            LauncherSettings.Install(settings);
            Application.Configure(new ApplicationSettings
            {
                PersistentDataPath = data,
                PackagedAssetsPath = profile?.PackagePath,
                Version = settings.ApplicationVersion,
                CertificatePinSha256 = settings.PinnedCertificateSha256.Length > 0 ? settings.PinnedCertificateSha256 : null,
            });
            EngineRuntime.Reset();
            var session = new PlayerSession(options, Console.Out);
            session.Run();
            // Without a window nobody sees the launch screen: a boot that stopped short must fail the run.
            if (options.Headless && session.NotHandedOver != null)
            {
                Console.Error.WriteLine("kelto: " + session.NotHandedOver);
                return 5;
            }
            return 0;
        }
        finally
        {
            if (profile != null) await profile.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The network settings the boot will read (a downloaded copy wins over the packaged one), checked at start:
    /// a content version that is no storage folder name would otherwise only turn every download off.
    /// </summary>
    private static NetworkSettings LoadNetworkSettings()
    {
        NetworkSettings? network;
        try
        {
            network = ResourceAssetLoad.LoadSettingsAsset<NetworkSettings>("NetworkSettings");
        }
        catch (InvalidOperationException e)
        {
            throw new PlayerStartException(e.Message + " Build the player first.", e);
        }
        if (network == null) throw new PlayerStartException("The settings bundle 'networksettings' holds no NetworkSettings.");
        if (LauncherSettings.ContentVersionProblem(network.cdnVersion) is { } problem) throw new LauncherSettingsException(problem);
        return network;
    }
}
