using System.Net.Sockets;
using Kelto.Engine.Net;

namespace Kelto.CDN;

/// <summary>
/// The HTTP client shared by every storage request of the process, one per certificate trust setting:
/// connection pooling only pays off when requests to the host share one handler.
/// </summary>
internal static class ObsTransport
{
    /// <summary>Connections allowed to the storage host at once.</summary>
    public const int MaxConnections = 256;

    private static readonly Dictionary<string, HttpClient> s_clients = new(StringComparer.OrdinalIgnoreCase);

    public static HttpClient For(string? certificatePinSha256)
    {
        string key = certificatePinSha256?.Replace(":", string.Empty, StringComparison.Ordinal).Trim() ?? string.Empty;
        lock (s_clients)
        {
            if (!s_clients.TryGetValue(key, out HttpClient? client))
            {
                client = Create(key);
                s_clients.Add(key, client);
            }

            return client;
        }
    }

    private static HttpClient Create(string pin)
    {
        SocketsHttpHandler handler = new CertificatePin(pin.Length == 0 ? null : pin).CreateHandler();
        handler.MaxConnectionsPerServer = MaxConnections;
        handler.ConnectTimeout = TimeSpan.FromMilliseconds(HttpManagerByOBS.TimeoutMax);
        // Small request packets go out at once rather than waiting for the previous segment's acknowledgement.
        handler.ConnectCallback = static async (context, cancellationToken) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };
        // Time-outs differ per request (signed calls, downloads, size), so each request carries its own.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
