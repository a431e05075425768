using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kelto.LocalServices.Hosting;

/// <summary>Self-signed certificate for 127.0.0.1 and localhost, made on the machine that runs the local services.</summary>
public static class DevCertificate
{
    public static X509Certificate2 Create(TimeSpan? lifetime = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using X509Certificate2 cert = request.CreateSelfSigned(now.AddMinutes(-5), now + (lifetime ?? TimeSpan.FromDays(365)));
        // Round-trip through PKCS#12 so the key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// Loads a PKCS#12 file written by <see cref="Save"/> when it reads, holds its private key and stays valid for
    /// <paramref name="minimumValidity"/> more; otherwise makes and saves a new certificate. <paramref name="replaced"/>
    /// says why an existing file was replaced ("could not be read", "expires soon"), null when none was.
    /// </summary>
    public static X509Certificate2 LoadOrCreate(string path, TimeSpan minimumValidity, out string? replaced)
    {
        replaced = null;
        if (File.Exists(path))
        {
            X509Certificate2? existing = null;
            try
            {
                existing = X509CertificateLoader.LoadPkcs12FromFile(path, null);
            }
            catch (CryptographicException)
            {
            }
            if (existing is { HasPrivateKey: true } && existing.NotAfter > DateTime.Now + minimumValidity) return existing;
            replaced = existing == null || !existing.HasPrivateKey ? "could not be read" : "expires soon";
            existing?.Dispose();
        }
        X509Certificate2 cert = Create();
        Save(cert, path);
        return cert;
    }

    public static void Save(X509Certificate2 certificate, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        LocalFile.Replace(path, certificate.Export(X509ContentType.Pkcs12), ownerOnly: true);
    }
}
