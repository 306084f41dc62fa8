using System.Text;
using System.Text.Json.Nodes;
using LocalServer.Http;
using LocalServer.Wire;
using Microsoft.AspNetCore.Http;

namespace LocalServer.Roles;

/// <summary>What the server-list routes answer instead of the seed.</summary>
public enum ServerListAnswer
{
    Seed,

    /// <summary>A body that is not JSON.</summary>
    NotJson,

    /// <summary>The seed with a second element whose physical-server fields cannot be read.</summary>
    UnreadablePhysicalServer,
}

/// <summary>
/// The game's web backend on the HTTP role: the server list under a main and a fallback base, and the account's
/// servers under the web-backend base. The list is a small seed: one physical server whose gateway is the loopback
/// gateway (its ports asked for at each answer), with one virtual server for client version "1.1.0". Transport
/// faults are the HTTP role's, per path; the answers' own faults are <see cref="ServerListAnswer"/>.
/// </summary>
public sealed class ServerListRole
{
    public const string MainPrefix = "/main";
    public const string FallbackPrefix = "/bak";
    public const string WebBackendPrefix = "/web";
    public const string ListPath = "/client/servers/vlist/";
    public const string MyServersPath = "/client/servers/my_server/get";
    public const int SeedServerId = 1;
    public const int SeedVirtualId = 1;
    public const string SeedVersion = "1.1.0";

    private readonly LoopbackHttpServer _http;
    private readonly Func<(int Tcp, int WebSocket)> _gatewayPorts;
    private volatile ServerListAnswer _answer;
    private volatile string _accountServers = $$"""[{"camp":{{SeedVirtualId}}}]""";

    public ServerListRole(LoopbackHttpServer http, Func<(int Tcp, int WebSocket)> gatewayPorts)
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _gatewayPorts = gatewayPorts ?? throw new ArgumentNullException(nameof(gatewayPorts));
        http.RoutePrefix(MainPrefix + ListPath, AnswerListAsync);
        http.RoutePrefix(FallbackPrefix + ListPath, AnswerListAsync);
        http.Route(WebBackendPrefix + MyServersPath, AnswerAccountAsync);
    }

    /// <summary>The base addresses the client's settings name, each followed by the client's own paths.</summary>
    public string MainBaseUrl => _http.BaseUrl.TrimEnd('/') + MainPrefix;

    public string FallbackBaseUrl => _http.BaseUrl.TrimEnd('/') + FallbackPrefix;

    public string WebBackendBaseUrl => _http.BaseUrl.TrimEnd('/') + WebBackendPrefix;

    public ServerListAnswer Answer
    {
        get => _answer;
        set => _answer = value;
    }

    /// <summary>The body of the account's servers, as given (so a test can break it).</summary>
    public string AccountServers
    {
        get => _accountServers;
        set => _accountServers = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The list's path under one base for an SDK id and channel code, as the HTTP role's faults name it.</summary>
    public static string ListRoute(bool fallback, string sdkId, string channelCode) =>
        (fallback ? FallbackPrefix : MainPrefix) + ListPath + Uri.EscapeDataString(sdkId) + "/" + Uri.EscapeDataString(channelCode);

    /// <summary>The seed list with its gateway on the given loopback ports.</summary>
    public static JsonArray Seed(int gatewayTcpPort, int gatewayWebSocketPort) =>
    [
        new JsonObject
        {
            ["server_id"] = SeedServerId,
            ["merge_server_id"] = 0,
            ["server_internal_name"] = "loopback-1",
            ["client_name"] = "Loopback",
            ["client_index"] = 1,
            ["internet_ip"] = LoopbackServer.Host,
            ["internet_port"] = gatewayTcpPort,
            ["ws_domain"] = LoopbackServer.Host,
            ["ws_port"] = gatewayWebSocketPort,
            ["ws_ssl"] = 0,
            ["virtual_id"] = SeedVirtualId,
            ["virtual_internal_name"] = "zone-1",
            ["client_virtual_index"] = 1,
            ["client_virtual_name"] = "Loopback 1",
            ["is_recommend"] = 1,
            ["open_status"] = 1,
            ["version_info"] = SeedVersion,
        },
    ];

    private Task AnswerListAsync(HttpContext context)
    {
        var segments = context.Request.Path.Value!.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length != 6 || segments[4].Length == 0 || segments[5].Length == 0)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        var (tcp, webSocket) = _gatewayPorts();
        var list = Seed(tcp, webSocket);
        var body = _answer switch
        {
            ServerListAnswer.NotJson => "<html>server list</html>",
            ServerListAnswer.UnreadablePhysicalServer => WithUnreadableServer(list),
            _ => list.ToJsonString(),
        };
        return WriteJsonAsync(context, body);
    }

    private Task AnswerAccountAsync(HttpContext context)
    {
        if (string.IsNullOrEmpty(context.Request.Query["account"]) || string.IsNullOrEmpty(context.Request.Query["sdkid"]))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }

        return WriteJsonAsync(context, _accountServers);
    }

    private static string WithUnreadableServer(JsonArray list)
    {
        var broken = (JsonObject)list[0]!.DeepClone();
        broken["server_id"] = SeedServerId + 1;
        broken["virtual_id"] = SeedVirtualId + 1;
        broken["internet_port"] = "not a port";
        list.Add(broken);
        return list.ToJsonString();
    }

    private static async Task WriteJsonAsync(HttpContext context, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
