using System.Text.Json;

namespace Client.Shell.LoginRoad;

/// <summary>One virtual server of the list: the unit the player selects, running on a physical server.</summary>
public sealed class ServerInfo
{
    public RegionServerInfo? RegionServer { get; set; }

    public int VirtualId { get; set; }

    /// <summary>The zone name of the analytics and payment records.</summary>
    public string? InternalName { get; set; }

    /// <summary>The display order.</summary>
    public int ClientIndex { get; set; }

    /// <summary>The name shown to the player.</summary>
    public string? ClientName { get; set; }

    public bool IsRecommend { get; set; }

    /// <summary>The open status the scripts show.</summary>
    public int ServerState { get; set; }

    /// <summary>The lowest client version that may enter, as <see cref="ServerLstMgr.String2Version"/> gives it.</summary>
    public int Version { get; set; }

    /// <summary>A virtual server from one list element; null when the element cannot be read.</summary>
    public static ServerInfo? ParseFromJson(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !ServerJson.OptionalInt(element, "virtual_id", out var virtualId)
            || !ServerJson.OptionalInt(element, "client_virtual_index", out var clientIndex)
            || !ServerJson.Int(element, "is_recommend", out var recommend)
            || !ServerJson.Int(element, "open_status", out var state)
            || !ServerJson.String(element, "version_info", out var version))
        {
            return null;
        }

        return new ServerInfo
        {
            VirtualId = virtualId,
            InternalName = ServerJson.OptionalText(element, "virtual_internal_name"),
            ClientIndex = clientIndex,
            ClientName = ServerJson.OptionalText(element, "client_virtual_name"),
            IsRecommend = recommend > 0,
            ServerState = state,
            Version = ServerLstMgr.String2Version(version),
        };
    }
}
