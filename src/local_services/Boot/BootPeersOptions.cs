using System.Security.Cryptography.X509Certificates;

namespace Kelto.LocalServices.Boot;

/// <summary>Start options of <see cref="BootPeers"/>.</summary>
public sealed class BootPeersOptions
{
    public string Bucket { get; init; } = "kelto-hotfix";

    /// <summary>Data folder; a fresh temporary one (deleted at dispose) when null.</summary>
    public string? Root { get; init; }

    /// <summary>Newest application major version the address file announces.</summary>
    public int AddressFileVersion { get; init; } = 1;

    /// <summary>Server certificate; a new self-signed one when null.</summary>
    public X509Certificate2? Certificate { get; init; }
}
