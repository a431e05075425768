/*
 * Runs CertificatePin.Validate over a table of cases without opening a connection. A row says
 * whether a pin is set, which certificate is presented, what the platform reported and whether the
 * certificate is to be accepted. The test turns those words into a pin and one of two certificates
 * shared by the rows.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Kelto.Engine.Net;
using Kelto.LocalServices.Hosting;

namespace Kelto.Engine.Tests.Net;

/// <summary>
/// The trust decision for a server certificate, given what the platform's chain check reported: a pin means that
/// certificate and no other, even one whose chain the machine trusts.
/// </summary>
public sealed class CertificatePinTests
{
    /// <summary>
    /// The two certificates must differ in their hash, or the "other" rows would match the pin.
    /// </summary>
    private static readonly X509Certificate2 s_pinned = DevCertificate.Create();
    private static readonly X509Certificate2 s_other = DevCertificate.Create();

    /// <summary>
    /// With a pin, a chain error is forgiven for the matching certificate but a name mismatch is
    /// not; without one, any reported error refuses.
    /// </summary>
    public static TheoryData<string, bool, string, SslPolicyErrors, bool> Decisions => new()
    {
        { "pinned, the pinned certificate, self-signed", true, "pinned", SslPolicyErrors.RemoteCertificateChainErrors, true },
        { "pinned, the pinned certificate, trusted chain", true, "pinned", SslPolicyErrors.None, true },
        { "pinned, another certificate with a trusted chain", true, "other", SslPolicyErrors.None, false },
        { "pinned, another self-signed certificate", true, "other", SslPolicyErrors.RemoteCertificateChainErrors, false },
        { "pinned, the pinned certificate for another name", true, "pinned", SslPolicyErrors.RemoteCertificateNameMismatch, false },
        { "pinned, no certificate", true, "none", SslPolicyErrors.RemoteCertificateNotAvailable, false },
        { "no pin, trusted chain", false, "other", SslPolicyErrors.None, true },
        { "no pin, self-signed", false, "pinned", SslPolicyErrors.RemoteCertificateChainErrors, false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void APinAcceptsOnlyItsCertificate(string name, bool pinned, string presented, SslPolicyErrors errors, bool accepted)
    {
        // The name only labels the row in the test results.
        _ = name;
        var pin = new CertificatePin(pinned ? CertificatePin.Sha256Hex(s_pinned) : null);
        // "none" falls through to null, the case of a server that presents no certificate.
        X509Certificate2? certificate = presented switch { "pinned" => s_pinned, "other" => s_other, _ => null };
        Assert.Equal(accepted, pin.Validate(certificate, errors));
    }
}
