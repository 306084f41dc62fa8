namespace App;

/// <summary>
/// Whether the build talks to a server on this machine: the edition's server list and the update server of
/// "version.json" are read, and a plain-http loopback address among them names the port the in-process local
/// server takes. Any other host leaves the local server off.
/// </summary>
public static class LocalServerAddress
{
    public const string Host = "127.0.0.1";

    /// <summary>The loopback port the addresses share, or null when none is loopback. Two loopback ports that differ cannot both be served.</summary>
    public static int? PortOf(params (string Source, Uri? Address)[] addresses)
    {
        int? port = null;
        string? firstSource = null;
        foreach (var (source, address) in addresses)
        {
            if (address is null || !address.IsLoopback || address.Scheme != Uri.UriSchemeHttp)
            {
                continue;
            }

            if (port is { } known && known != address.Port)
            {
                throw new AppStartException(
                    $"{firstSource} names the local port {known} and {source} the local port {address.Port}; the local server serves one port");
            }

            port = address.Port;
            firstSource ??= source;
        }

        return port;
    }
}
