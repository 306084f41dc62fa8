using System.Net;
using System.Net.Sockets;

namespace App.Tests;

/// <summary>Loopback ports for the App tests: a free one to hand a server, and whether one can be bound now.</summary>
internal static class LoopbackPort
{
    /// <summary>A port nothing listens on: bound, read and released.</summary>
    public static int Free()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The port can be bound at once, so nothing holds it.</summary>
    public static bool CanBind(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            listener.Stop();
        }
    }
}
