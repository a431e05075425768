using System.Net;
using System.Net.Sockets;

namespace Kelto.TestSupport;

/// <summary>Ports on 127.0.0.1 for a server a test starts, or for a host that must be down.</summary>
public static class LoopbackPort
{
    /// <summary>A port the system just gave out and took back: nothing listens on it until someone binds it.</summary>
    public static int Free()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
