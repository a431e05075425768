using System.Security.Cryptography.X509Certificates;
using Kelto.Engine;
using Kelto.Player.Tests.Support;

namespace Kelto.Player.Tests;

/// <summary>
/// What the player does at start with settings and local files it cannot use: it stops with one line that names
/// the file or the setting (never a secret), or, for what the local profile owns, makes the file anew and says so.
/// </summary>
public sealed class StartErrorTests
{
    private const string Secret = "0123456789abcdef0123456789ABCDEF";

    [Theory]
    [InlineData("missing settings file", "absent.json", "does not exist")]
    [InlineData("malformed settings file", "launcher.json", "cannot be read as JSON")]
    [InlineData("time-out of NaN", "WebRequestTimeoutSeconds", "must be a number of seconds")]
    [InlineData("LocalPeers is a file", "LocalPeers", "is a file")]
    [InlineData("content version that is no folder name", "NetworkSettings.cdnVersion", "must be a storage folder name")]
    public async Task WhatCannotBeUsedStopsTheStartWithOneLineNamingIt(string fault, string named, string said)
    {
        using var run = new PlayerRun();
        var args = new List<string> { "--headless", "--fps", "0", "--frames", "3" };
        string settings = run.File("launcher.json");
        switch (fault)
        {
            case "missing settings file":
                args.AddRange(["--settings", run.File("absent.json")]);
                break;
            case "malformed settings file":
                File.WriteAllText(settings, $$"""{"Launcher":{"BackendCipherKey":"{{Secret}}" "Storage":""");
                args.AddRange(["--settings", settings]);
                break;
            case "time-out of NaN":
                File.WriteAllText(settings, Deployment.SettingsWithHostsDown().Replace("\"Storage\"", "\"WebRequestTimeoutSeconds\":\"NaN\",\"Storage\"", StringComparison.Ordinal));
                args.AddRange(["--settings", settings]);
                break;
            case "LocalPeers is a file":
                File.WriteAllText(Path.Combine(run.Data, "LocalPeers"), "not a folder");
                break;
            case "content version that is no folder name":
                // A downloaded settings bundle wins over the packaged one.
                ContentBundleWriter.Write(Path.Combine(run.Data, "Hybrid", "Settings", "networksettings"), new Dictionary<string, string>
                {
                    ["NetworkSettings"] = """{"kind":"settings","type":"Kelto.NetConnect.Core.NetworkSettings","fields":{"cdnVersion":"../0.0.1"}}""",
                });
                break;
        }

        PlayerRun.Result result = await run.RunAsync(null, args.ToArray());

        Assert.True(result.ExitCode is not 0 and not 134, result.Describe());
        string line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, result.Output + result.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("certificate.pfx")]
    [InlineData("content-signing-key.pem")]
    public async Task ACorruptFileOfTheLocalProfileIsMadeAnewAndSaidSo(string file)
    {
        using var run = new PlayerRun();
        // Each run ends at the game's first step, so it also shows the remade file serves the boot.
        string[] args = ["--headless", "--fps", "0", "--frames", "100000", "--hash-at-step", "1"];
        PlayerRun.Result first = await run.RunAsync(null, args);
        Assert.True(first.ExitCode == 0, first.Describe());
        string path = Path.Combine(run.Data, "LocalPeers", file);
        File.WriteAllText(path, "-----BEGIN nothing useful-----");

        PlayerRun.Result second = await run.RunAsync(null, args);

        Assert.True(second.ExitCode == 0, second.Describe());
        Assert.Contains($"kelto: {path} could not be read; a new one is made", second.Output, StringComparison.Ordinal);
        if (file == "certificate.pfx")
        {
            using X509Certificate2 made = X509CertificateLoader.LoadPkcs12FromFile(path, null);
            Assert.True(made.HasPrivateKey);
        }
        else
        {
            // The store's image was signed with the lost key: it is published again under the next version.
            Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(path), StringComparison.Ordinal);
            Assert.Contains("game logic published as version 2", second.Output, StringComparison.Ordinal);
        }
    }
}
