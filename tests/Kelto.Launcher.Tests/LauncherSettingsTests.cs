/*
 * Checks how launcher settings are read from a configuration, a JSON file and the environment, and
 * what the error says when they cannot be used. xUnit makes a new instance for each test case, so
 * each case starts its own BootPeers and disposes it afterwards. Cases about a single value take
 * the complete settings of the peers through TestPeers and change one key. Cases about the file
 * call LauncherSettings.Load on a path in a temporary folder that they delete again. Several cases
 * also hold the messages to a second rule: they name the key or the path, but do not quote the
 * value.
 */
using Kelto.Boot;
using Kelto.Launcher.Tests.Support;
using Kelto.LocalServices.Boot;
using Microsoft.Extensions.Configuration;

namespace Kelto.Launcher.Tests.Boot;

public sealed class LauncherSettingsTests : IAsyncLifetime
{
    private BootPeers _peers = null!;

    public async Task InitializeAsync() => _peers = await BootPeers.StartAsync();

    public async Task DisposeAsync() => await _peers.DisposeAsync();

    [Fact]
    public void CompleteSettingsLoadAndNameNoSecret()
    {
        LauncherSettings s = TestPeers.Settings(_peers);
        Assert.Equal(_peers.AddressFileUrl, s.AddressFileUrl);
        Assert.Equal(TimeSpan.FromSeconds(5), s.WebRequestTimeout);
        Assert.Equal(_peers.Bucket, s.Storage.Bucket);
        // Joining with strings calls ToString on all three objects, the same text a log line would
        // get if one of them were written to it.
        string shown = s + " " + s.Storage + " " + s.SignedStorage;
        Assert.DoesNotContain(_peers.CipherKey, shown, StringComparison.Ordinal);
        Assert.DoesNotContain(_peers.RegionalSecret, shown, StringComparison.Ordinal);
        Assert.DoesNotContain(_peers.AcceleratedSecret, shown, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null or empty value counts as missing, anything else unusable as malformed. NaN needs its
    /// own rows because it compares false with every bound, so a check written only as "less than"
    /// would let it pass. The value 12 is a whole number and still refused, so the MaxReplyBytes
    /// message covers the range as well as the format. The last two rows put a line feed and U+0085
    /// into a URL that otherwise starts correctly.
    /// </summary>
    [Theory]
    [InlineData("Launcher:BackendCipherKey", null, "BackendCipherKey is missing")]
    [InlineData("Launcher:BackendCipherKey", "short", "BackendCipherKey must be 32 bytes")]
    [InlineData("Launcher:AddressFileUrl", "http://127.0.0.1/url.txt", "AddressFileUrl must be an https URL")]
    [InlineData("Launcher:Storage:AcceleratedEndpoint", "ftp://x", "AcceleratedEndpoint must be an https URL")]
    [InlineData("Launcher:Storage:RegionalAccessKeySecret", "", "RegionalAccessKeySecret is missing")]
    [InlineData("Launcher:ContentSigningPublicKey", "bm90IGEga2V5", "ContentSigningPublicKey is not a P-256 public key")]
    [InlineData("Launcher:ApplicationVersion", "1.2", "ApplicationVersion must be major.minor.patch")]
    [InlineData("Launcher:PinnedCertificateSha256", "abcd", "PinnedCertificateSha256 is not a hex SHA-256")]
    [InlineData("Launcher:WebRequestTimeoutSeconds", "-1", "WebRequestTimeoutSeconds must be")]
    [InlineData("Launcher:WebRequestTimeoutSeconds", "NaN", "WebRequestTimeoutSeconds must be")]
    [InlineData("Launcher:WebRequestTimeoutSeconds", "Infinity", "WebRequestTimeoutSeconds must be")]
    [InlineData("Launcher:Storage:ConnectTimeoutSeconds", "NaN", "Storage:ConnectTimeoutSeconds must be")]
    [InlineData("Launcher:MaxReplyBytes", "12", "MaxReplyBytes must be a whole number of bytes")]
    [InlineData("Launcher:MaxReplyBytes", "64k", "MaxReplyBytes must be a whole number of bytes")]
    [InlineData("Launcher:AddressFileUrl", "https://127.0.0.1/url.txt\n[Hybrid] forged", "AddressFileUrl must be an https URL")]
    [InlineData("Launcher:Storage:RegionalEndpoint", "https://127.0.0.1/\u0085x", "RegionalEndpoint must be an https URL")]
    public void MissingOrMalformedSettingStopsWithItsName(string key, string? value, string expected)
    {
        string? old = null;
        var e = Assert.Throws<LauncherSettingsException>(() => TestPeers.Settings(_peers, edit: d =>
        {
            // The valid value is kept before it is overwritten, for the check on the message
            // below. It stays null when the peers' configuration has no such key.
            old = d.GetValueOrDefault(key);
            d[key] = value;
        }));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // Values of four characters or fewer are skipped, as they could occur in the message by
        // chance: a "32" would match "must be 32 bytes".
        if (!string.IsNullOrEmpty(old) && old.Length > 4) Assert.DoesNotContain(old, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryGapIsNamedAtOnce()
    {
        // An empty configuration lacks every key. One exception has to carry all the names below,
        // so validation must collect the gaps and not throw at the first.
        var e = Assert.Throws<LauncherSettingsException>(() => LauncherSettings.FromConfiguration(new ConfigurationBuilder().Build()));
        foreach (string key in new[] { "AddressFileUrl", "ApplicationVersion", "PackageVersionCode", "BackendCipherKey", "ContentSigningPublicKey", "Storage:RegionalEndpoint", "Storage:Bucket", "Storage:AcceleratedAccessKeySecret" })
            Assert.Contains("Launcher:" + key + " is missing", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The kind "missing" has no case in the switch, so the folder exists but no file is ever
    /// written into it.
    /// </summary>
    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("folder", "does not exist or is not a file")]
    [InlineData("truncated", "cannot be read as JSON (line 1,")]
    [InlineData("not json", "cannot be read as JSON")]
    public void AnUnreadableSettingsFileIsNamedWithoutItsText(string kind, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kelto-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "launcher.json");
        // The error sits right after a secret: the message must point at the place, not quote it.
        switch (kind)
        {
            // A folder takes the file's name: the path exists, but there is no file to open.
            case "folder": Directory.CreateDirectory(file); break;
            case "truncated": File.WriteAllText(file, $$"""{"Launcher":{"BackendCipherKey":"{{_peers.CipherKey}}" "Storage":"""); break;
            // The text fails as JSON at its first character, and the secret is part of the same
            // line.
            case "not json": File.WriteAllText(file, "BackendCipherKey=" + _peers.CipherKey); break;
        }
        try
        {
            var e = Assert.Throws<LauncherSettingsException>(() => LauncherSettings.Load(file));
            Assert.Contains("'" + file + "'", e.Message, StringComparison.Ordinal);
            Assert.Contains(expected, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(_peers.CipherKey, e.Message, StringComparison.Ordinal);
            // The message must stay on one line, so that it also takes up one line in a log.
            Assert.DoesNotContain('\n', e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The separator depends on how the configured URL ends. With no query a "?" is added, with an
    /// open query an "&amp;", and with a trailing "?" or "&amp;" nothing, so "?sig=abc&amp;"
    /// becomes "?sig=abc&amp;t=42". A fragment such as "#part" is dropped, since it is not sent to
    /// a server.
    /// </summary>
    [Theory]
    [InlineData("https://h/url.txt", "https://h/url.txt?t=42")]
    [InlineData("https://h/url.txt?sig=abc", "https://h/url.txt?sig=abc&t=42")]
    [InlineData("https://h/url.txt?sig=abc&", "https://h/url.txt?sig=abc&t=42")]
    [InlineData("https://h/url.txt?", "https://h/url.txt?t=42")]
    [InlineData("https://h/url.txt?a=1#part", "https://h/url.txt?a=1&t=42")]
    public void TheTimeQueryJoinsTheAddressFilesOwnQuery(string configured, string requested)
    {
        LauncherSettings s = TestPeers.Settings(_peers, edit: d => d["Launcher:AddressFileUrl"] = configured);
        Assert.Equal(requested, s.AddressFileRequestUrl(42));
    }

    [Fact]
    public void EnvironmentOverridesTheJsonFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kelto-settings-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "launcher.json");
        _peers.WriteLauncherSettings(file, TestPeers.AppVersion, TestPeers.VersionCode);
        // A double underscore in a variable name stands for the colon between sections, so this
        // one sets Launcher:Storage:TimeoutSeconds once the prefix is removed.
        const string variable = LauncherSettings.EnvironmentPrefix + "Launcher__Storage__TimeoutSeconds";
        Environment.SetEnvironmentVariable(variable, "7");
        try
        {
            LauncherSettings s = LauncherSettings.Load(file);
            Assert.Equal(TimeSpan.FromSeconds(7), s.Storage.Timeout);
            // These two values still come from the file: the environment replaces single keys, not
            // the whole set.
            Assert.Equal(_peers.CipherKey, s.BackendCipherKey);
            Assert.Equal(TestPeers.VersionCode, s.PackageVersionCode);
        }
        finally
        {
            // Setting null removes the variable. It belongs to the whole process, so if it stayed,
            // later loads would also get 7 seconds.
            Environment.SetEnvironmentVariable(variable, null);
            Directory.Delete(dir, recursive: true);
        }
    }
}
