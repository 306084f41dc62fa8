/*
 * Sorts a configured list into exact host names and address ranges, then answers whether a given
 * host matches either. The constructor hands each trimmed entry to Add, and one malformed entry, a
 * blank one included, fails the construction with a FormatException. IsTrusted reads the two
 * collections, which do not change afterwards: text that parses as an address is compared with the
 * ranges, other text with the names.
 */
using System.Net;
using System.Net.Sockets;
using Client.Net.Wire;

namespace Client.Net.Connection;

/// <summary>
/// The game servers a gateway may hand the client over to: host names, single addresses and address ranges
/// ("10.0.0.0/8"). The gateway's word alone never sends the client elsewhere; an unspecified or broadcast address is
/// never trusted, whatever the list holds.
/// </summary>
public sealed class TrustedHosts
{
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(IPAddress Network, int PrefixLength)> _ranges = [];

    public TrustedHosts(IEnumerable<string> entries)
    {
        foreach (var entry in entries)
        {
            Add(entry.Trim());
        }
    }

    public bool IsTrusted(string host)
    {
        if (string.IsNullOrWhiteSpace(host))
        {
            return false;
        }

        if (!IPAddress.TryParse(host, out var address))
        {
            // A name must equal an entry apart from case. It is not resolved, so a listed range
            // does not cover names that point into it.
            return Uri.CheckHostName(host) == UriHostNameType.Dns && _names.Contains(host);
        }

        if (IsUnspecifiedOrBroadcast(address))
        {
            return false;
        }

        return _ranges.Any(range => Contains(range.Network, range.PrefixLength, address));
    }

    private static bool IsUnspecifiedOrBroadcast(IPAddress address) =>
        address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) || address.Equals(IPAddress.Broadcast);

    private static bool Contains(IPAddress network, int prefixLength, IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (network.AddressFamily != address.AddressFamily)
        {
            return false;
        }

        var networkBytes = network.GetAddressBytes();
        var bytes = address.GetAddressBytes();
        for (var bit = 0; bit < prefixLength; bit++)
        {
            var mask = 0x80 >> (bit % 8);
            if ((networkBytes[bit / 8] & mask) != (bytes[bit / 8] & mask))
            {
                return false;
            }
        }

        return true;
    }

    private void Add(string entry)
    {
        var slash = entry.IndexOf('/');
        var addressText = slash < 0 ? entry : entry[..slash];
        if (!IPAddress.TryParse(addressText, out var network))
        {
            if (slash >= 0 || Uri.CheckHostName(entry) != UriHostNameType.Dns)
            {
                throw new FormatException("Not a host name or address range: \"" + PeerText.Cut(entry) + "\".");
            }

            _names.Add(entry);
            return;
        }

        var width = network.AddressFamily == AddressFamily.InterNetwork ? 32 : 128;
        // Without a slash the full width stays, so a single address is a range of one; a prefix of
        // 0 matches its whole address family.
        var prefixLength = width;
        if (slash >= 0 && (!int.TryParse(entry.AsSpan(slash + 1), out prefixLength) || prefixLength < 0 || prefixLength > width))
        {
            throw new FormatException("Not an address range: \"" + PeerText.Cut(entry) + "\".");
        }

        _ranges.Add((network, prefixLength));
    }
}
