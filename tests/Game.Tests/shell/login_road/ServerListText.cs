/*
 * Builds server-list JSON for the tests: Element makes one well-formed object, With changes or
 * spoils a member of it, and List joins objects into the text that the manager parses.
 */
using System.Text.Json.Nodes;

namespace Client.Tests.Shell.LoginRoad;

/// <summary>Server-list elements as the web backend writes them, each a physical and a virtual server in one object.</summary>
internal static class ServerListText
{
    /// <summary>
    /// Names and ports follow from the ids: server 4 gets port 7004 and WebSocket port 8004. Mind
    /// the indexes: clientIndex goes to client_virtual_index, while client_index takes
    /// physicalIndex.
    /// </summary>
    public static JsonObject Element(
        int serverId, int virtualId, string version = "1.1.0", int recommend = 0, int clientIndex = 1, int mergeServerId = 0,
        int physicalIndex = 1, string wsDomain = "gw.example")
        => new()
        {
            ["server_id"] = serverId,
            ["merge_server_id"] = mergeServerId,
            ["server_internal_name"] = "s" + serverId,
            ["client_name"] = "Server " + serverId,
            ["client_index"] = physicalIndex,
            ["internet_ip"] = "10.0.0." + serverId,
            ["internet_port"] = 7000 + serverId,
            ["ws_domain"] = wsDomain,
            ["ws_port"] = 8000 + serverId,
            ["ws_ssl"] = 1,
            ["virtual_id"] = virtualId,
            ["virtual_internal_name"] = "zone-" + virtualId,
            ["client_virtual_index"] = clientIndex,
            ["client_virtual_name"] = "Zone " + virtualId,
            ["is_recommend"] = recommend,
            ["open_status"] = 2,
            ["version_info"] = version,
        };

    /// <summary>
    /// A JsonNode can have only one parent, so an element put in one list cannot be put in another.
    /// </summary>
    public static string List(params JsonObject[] elements) => new JsonArray(elements).ToJsonString();

    /// <summary>One element with a member replaced (or removed, for null).</summary>
    public static JsonObject With(this JsonObject element, string key, JsonNode? value, bool remove = false)
    {
        // Only the flag removes a member; a null value without it is stored as JSON null.
        if (remove)
        {
            element.Remove(key);
        }
        else
        {
            element[key] = value;
        }

        // The same object, changed in place, so calls can be chained.
        return element;
    }
}
