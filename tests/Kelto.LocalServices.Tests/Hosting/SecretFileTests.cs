using System.Security.Cryptography.X509Certificates;
using Kelto.LocalServices.Boot;
using Kelto.LocalServices.Hosting;

namespace Kelto.LocalServices.Tests.Hosting;

/// <summary>
/// Files that hold secrets (the certificate's private key, the launcher settings with the store's credentials) go
/// to their place under a fresh name, readable by their owner alone, and never through a link planted at the
/// target or at a temporary name.
/// </summary>
public sealed class SecretFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelto-secret-").FullName;
    private readonly string _elsewhere;

    public SecretFileTests()
    {
        _elsewhere = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(_elsewhere, "untouched");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void CertificateIsNotWrittenThroughALinkAtItsTemporaryName()
    {
        string path = Path.Combine(_dir, "certificate.pfx");
        File.CreateSymbolicLink(path + ".tmp", _elsewhere);
        using X509Certificate2 certificate = DevCertificate.Create();

        DevCertificate.Save(certificate, path);

        AssertWrittenInPlace(path, "certificate.pfx.tmp");
        using X509Certificate2 loaded = X509CertificateLoader.LoadPkcs12FromFile(path, null);
        Assert.Equal(certificate.Thumbprint, loaded.Thumbprint);
    }

    [Fact]
    public async Task LauncherSettingsReplaceALinkAtTheirPath()
    {
        string path = Path.Combine(_dir, "launcher.json");
        File.CreateSymbolicLink(path, _elsewhere);
        await using BootPeers peers = await BootPeers.StartAsync();

        peers.WriteLauncherSettings(path, "1.0.0", 1);

        AssertWrittenInPlace(path);
        Assert.Contains("\"Launcher\"", File.ReadAllText(path));
    }

    private void AssertWrittenInPlace(string path, params string[] alsoThere)
    {
        Assert.Equal("untouched", File.ReadAllText(_elsewhere));
        Assert.Null(new FileInfo(path).LinkTarget);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Nothing is left beside them: no temporary file.
        string[] expected = [Path.GetFileName(_elsewhere), Path.GetFileName(path), .. alsoThere];
        Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(_dir).Select(e => Path.GetFileName(e)).Order(StringComparer.Ordinal));
    }
}
