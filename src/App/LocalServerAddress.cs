namespace App;

/// <summary>
/// Whether the build talks to a server on this machine: the edition's server list and the update server of
/// "version.json" are read, in that order, and the first plain-http loopback address among them names the port the
/// in-process local server takes. An update address on another loopback port is a developer's own web server, fetched
/// like any other; any other host leaves the local server off.
/// </summary>
public static class LocalServerAddress
{
    public const string Host = "127.0.0.1";

    /// <summary>The loopback port of the first address that names one, or null when none is loopback.</summary>
    public static int? PortOf(params Uri?[] addresses) =>
        addresses.FirstOrDefault(address => address is not null && address.IsLoopback && address.Scheme == Uri.UriSchemeHttp)?.Port;
}
