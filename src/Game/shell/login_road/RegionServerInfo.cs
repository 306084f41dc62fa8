using System.Text.Json;

namespace Client.Shell.LoginRoad;

/// <summary>One physical server of the list: where its gateway listens, and the virtual servers that run on it.</summary>
public sealed class RegionServerInfo
{
    // The virtual servers in the order they were added, so that the later of two with one display index can be told.
    private readonly List<ServerInfo> _added = [];

    public int ServerId { get; set; }

    /// <summary>The physical server this one was merged into; its own id when it was not merged.</summary>
    public int MergeServerId { get; set; }

    public string InternalName { get; set; } = string.Empty;

    public string ClientName { get; set; } = string.Empty;

    /// <summary>The display order.</summary>
    public int ClientIndex { get; set; }

    /// <summary>The lowest version of its virtual servers; the largest integer while it has none.</summary>
    public int MinVersion { get; set; } = int.MaxValue;

    /// <summary>The gateway host over TCP.</summary>
    public string InternetIp { get; set; } = string.Empty;

    public int InternetPort { get; set; }

    /// <summary>The gateway host over WebSocket.</summary>
    public string WebSocketDomain { get; set; } = string.Empty;

    public int WebSocketPort { get; set; }

    /// <summary>Above 0: the WebSocket gateway is secure.</summary>
    public int WebSokcetSSL { get; set; }

    public Dictionary<int, ServerInfo> mServerInfos { get; } = [];

    /// <summary>A physical server from one list element; null when the element cannot be read.</summary>
    public static RegionServerInfo? ParseFromJson(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !ServerJson.Int(element, "server_id", out var serverId)
            || !ServerJson.Int(element, "merge_server_id", out var mergeServerId)
            || !ServerJson.String(element, "server_internal_name", out var internalName)
            || !ServerJson.Text(element, "client_name", out var clientName)
            || !ServerJson.Int(element, "client_index", out var clientIndex)
            || !ServerJson.Text(element, "internet_ip", out var internetIp)
            || !ServerJson.Int(element, "internet_port", out var internetPort)
            || !ServerJson.OptionalInt(element, "ws_port", out var webSocketPort)
            || !ServerJson.OptionalInt(element, "ws_ssl", out var webSocketSsl))
        {
            return null;
        }

        return new RegionServerInfo
        {
            ServerId = serverId,
            MergeServerId = mergeServerId > 0 ? mergeServerId : serverId,
            InternalName = internalName,
            ClientName = clientName,
            ClientIndex = clientIndex,
            InternetIp = internetIp,
            InternetPort = internetPort & 0xFFFF,
            WebSocketDomain = ServerJson.OptionalText(element, "ws_domain") ?? string.Empty,
            WebSocketPort = webSocketPort & 0xFFFF,
            WebSokcetSSL = webSocketSsl,
        };
    }

    /// <summary>Adds the virtual server of the same element; one of an id already listed replaces it. Null when unreadable.</summary>
    public ServerInfo? AddServerInfo(JsonElement element)
    {
        if (ServerInfo.ParseFromJson(element) is not { } server)
        {
            return null;
        }

        server.RegionServer = this;
        if (mServerInfos.Remove(server.VirtualId, out var replaced))
        {
            _added.Remove(replaced);
        }

        mServerInfos.Add(server.VirtualId, server);
        _added.Add(server);
        MinVersion = Math.Min(MinVersion, server.Version);
        return server;
    }

    public ServerInfo? GetServerInfo(int virtualId) => mServerInfos.GetValueOrDefault(virtualId);

    /// <summary>The virtual servers this client version may enter within the display indexes, by display index.</summary>
    public List<ServerInfo> GetServerInfos(int maxVersion, int startClientIndex, int endClientIndex)
    {
        var servers = _added.FindAll(s => s.Version <= maxVersion && s.ClientIndex >= startClientIndex && s.ClientIndex <= endClientIndex);
        servers.Sort(static (a, b) => a.ClientIndex.CompareTo(b.ClientIndex));
        return servers;
    }

    /// <summary>
    /// The groups of <paramref name="perGroupServerCount"/> display indexes that hold a server this client may enter,
    /// ascending: indexes 1 to n are group 1, n + 1 to 2n group 2, and 0 is group 0.
    /// </summary>
    public List<int> GetGroupList(int maxVersion, int perGroupServerCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perGroupServerCount);
        var groups = new List<int>();
        foreach (var server in _added)
        {
            if (server.Version > maxVersion)
            {
                continue;
            }

            var group = (server.ClientIndex / perGroupServerCount) + (server.ClientIndex % perGroupServerCount != 0 ? 1 : 0);
            var at = groups.BinarySearch(group);
            if (at < 0)
            {
                groups.Insert(~at, group);
            }
        }

        return groups;
    }

    /// <summary>The virtual server with the display index that was added last; null when none has it.</summary>
    public ServerInfo? GetServerByClientIndex(int clientIndex) => _added.FindLast(s => s.ClientIndex == clientIndex);
}
