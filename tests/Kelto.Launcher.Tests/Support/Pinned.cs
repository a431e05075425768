/*
 * Gives tests an HttpClient that accepts the local peers by the SHA-256 of their certificate, and
 * that disposes its handler along with itself.
 */
using Kelto.Engine.Net;
using Kelto.LocalServices.Boot;

namespace Kelto.Launcher.Tests.Support;

internal static class Pinned
{
    public static HttpClient Client(BootPeers peers) => new(new CertificatePin(peers.CertificateSha256).CreateHandler(), disposeHandler: true);
}
