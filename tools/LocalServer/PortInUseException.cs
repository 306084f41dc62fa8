namespace LocalServer;

/// <summary>A listener of the local server could not bind its loopback port because something else holds it.</summary>
public sealed class PortInUseException(int port, Exception inner)
    : IOException($"Port {port} on 127.0.0.1 is already in use; stop what holds it or choose another port.", inner)
{
    public int Port { get; } = port;
}
