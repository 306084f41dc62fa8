using System.Net;
using System.Net.Sockets;

namespace Client.Tests;

internal static class LoopbackPorts
{
    /// <summary>A loopback port nothing listens on: bound, read, released, so a connection to it is refused.</summary>
    public static int Unused()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
