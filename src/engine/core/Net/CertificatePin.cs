using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kelto.Engine.Net;

/// <summary>
/// Server-certificate check for HTTPS clients: the platform's normal chain validation, or,
/// when a SHA-256 pin is configured, that one certificate and no other (the local development
/// services use a self-signed one). A pin narrows trust: a certificate the machine trusts but that
/// is not the pinned one is refused. Nothing here accepts every certificate.
/// </summary>
public sealed class CertificatePin
{
    private readonly byte[]? _sha256;

    /// <param name="sha256Hex">Hex SHA-256 of the DER certificate, colons allowed; null or empty for no pin.</param>
    public CertificatePin(string? sha256Hex)
    {
        if (string.IsNullOrWhiteSpace(sha256Hex)) return;
        string hex = sha256Hex.Replace(":", string.Empty, StringComparison.Ordinal).Trim();
        _sha256 = Convert.FromHexString(hex);
        if (_sha256.Length != 32) throw new ArgumentException("A certificate pin is the 32-byte SHA-256 of the certificate.", nameof(sha256Hex));
    }

    public bool IsPinned => _sha256 != null;

    public static string Sha256Hex(X509Certificate2 certificate) =>
        Convert.ToHexString(SHA256.HashData(certificate.RawData));

    public bool Validate(X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (_sha256 == null) return errors == SslPolicyErrors.None;
        if (certificate == null) return false;
        // A pinned certificate may be self-signed, but it must still be the one the server name asked for.
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0) return false;
        byte[] actual = SHA256.HashData(certificate.GetRawCertData());
        return CryptographicOperations.FixedTimeEquals(actual, _sha256);
    }

    /// <summary>A handler for one shared client: pooled connections, this pin, no automatic redirects to other schemes.</summary>
    public SocketsHttpHandler CreateHandler()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) => Validate(cert, errors);
        return handler;
    }
}
