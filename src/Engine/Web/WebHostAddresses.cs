using System.Collections.Concurrent;
using System.Net;

namespace Engine.Web;

/// <summary>
/// Per-host address overrides: a host name is connected to the given address while the URL, the "host" header,
/// the TLS server name and the certificate check keep the host name. An HTTP DNS resolver fills it.
/// </summary>
public static class WebHostAddresses
{
    private static readonly ConcurrentDictionary<string, IPAddress> _overrides = new(StringComparer.OrdinalIgnoreCase);

    public static void Override(string host, IPAddress address)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentNullException.ThrowIfNull(address);
        _overrides[host] = address;
    }

    public static bool Remove(string host) => _overrides.TryRemove(host, out _);

    internal static bool TryGet(string host, out IPAddress address) => _overrides.TryGetValue(host, out address!);
}
