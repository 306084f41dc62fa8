/*
 * Starts the in-process server peers and checks over real connections what they serve, how they
 * fail on a taken port, and that disposal frees their ports. Each test calls StartAsync for its
 * own LocalPeers, pointed at the files the constructor wrote to a temporary folder, and takes
 * ports and addresses from the returned object. Accepts probes a port by connecting to it. Dispose
 * removes the folder after the test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Engine.Platform.AppModule;
using LocalServer;
using LocalServer.Roles;

namespace Client.Tests.Net;

/// <summary>
/// The in-process local peers as the App starts them: everything of the web on one port, the wire peers on the ports
/// the list names, a busy port as an exception that names it, and nothing left listening after disposal.
/// </summary>
public sealed class LocalPeersTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so each one gets its own folder under a random
    /// name.
    /// </summary>
    private readonly string _packed = Path.Combine(Path.GetTempPath(), "local-peers-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public LocalPeersTests()
    {
        Directory.CreateDirectory(Path.Combine(_packed, "patch", "sample"));
        Directory.CreateDirectory(Path.Combine(_packed, "patch", "2"));
        // The two lists differ in text, so the reply to patch/version.txt tells which file was
        // served.
        File.WriteAllText(Path.Combine(_packed, "patch", "sample", "version.txt"), "sample list");
        File.WriteAllText(Path.Combine(_packed, "patch", "version.txt"), "packaged list");
        File.WriteAllBytes(Path.Combine(_packed, "patch", "2", "ui.bundle"), [1, 2, 3]);
    }

    [Fact]
    public async Task One_http_port_serves_the_server_list_the_web_backend_and_the_hot_update_files()
    {
        await using var peers = await StartAsync();

        var list = JsonNode.Parse(await _http.GetStringAsync(peers.ServerList.MainBaseUrl + ServerListRole.ListPath + "zedev/ze_internal"))!.AsArray();
        var fallback = await _http.GetStringAsync(peers.ServerList.FallbackBaseUrl + ServerListRole.ListPath + "zedev/ze_internal");
        var mine = await _http.GetStringAsync(peers.ServerList.WebBackendBaseUrl + ServerListRole.MyServersPath + "?account=dev01&sdkid=zedev");

        // The list must have exactly one entry, and it points at the port this run's gateway got.
        Assert.Equal(peers.GatewayPort, Assert.Single(list)!["internet_port"]!.GetValue<int>());
        Assert.Equal(list.ToJsonString(), fallback);
        // In a $$ raw string single braces are literal and double ones interpolate, so an id of 5
        // would give [{"camp":5}].
        Assert.Equal($$"""[{"camp":{{ServerListRole.SeedVirtualId}}}]""", mine);
        // The query plays no part in finding the file. StartAsync leaves PatchList unset, and the
        // sample list is what then answers at this path.
        Assert.Equal("sample list", await _http.GetStringAsync(peers.BaseUrl + "patch/version.txt?tm=1"));
        Assert.Equal([1, 2, 3], await _http.GetByteArrayAsync(peers.BaseUrl + "patch/2/ui.bundle"));
        Assert.Equal($"http://127.0.0.1:{peers.HttpPort}/", peers.BaseUrl);
        Assert.All(new[] { peers.GatewayPort, peers.GameServerPort }, port => Assert.NotEqual(peers.HttpPort, port));
    }

    [Fact]
    public async Task The_web_backend_holds_the_text_moderation_route_which_passes_a_text_it_has_no_reply_scripted_for()
    {
        await using var peers = await StartAsync();

        using var body = new StringContent("""{"data":{"text":"hi","tokenId":"7"}}""");
        using var answer = await _http.PostAsync(peers.TextModeration.Url, body);

        // With no reply scripted the role answers PASS; Received shows that the request still
        // reached it with its text.
        Assert.Equal(ServerListRole.WebBackendPrefix + TextModerationRole.TextPath, peers.TextModeration.Path);
        Assert.Equal(TextModerationRole.Reply("PASS"), await answer.Content.ReadAsStringAsync());
        Assert.Equal("hi", Assert.Single(peers.TextModeration.Received)["data"]!["text"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_busy_http_port_fails_with_an_exception_that_names_it()
    {
        await using var first = await StartAsync();

        // The first set still holds the port when the second start asks for it by number.
        var busy = await Assert.ThrowsAsync<PortInUseException>(() => StartAsync(first.HttpPort));

        Assert.Equal(first.HttpPort, busy.Port);
        Assert.Contains($"Port {first.HttpPort} ", busy.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(LocalPeerTransport.Tcp)]
    [InlineData(LocalPeerTransport.WebSocket)]
    public async Task Disposal_stops_every_listener(LocalPeerTransport transport)
    {
        // Declared without await using, because the test disposes the peers itself and probes the
        // ports afterwards.
        var peers = await StartAsync(transport: transport);
        int[] ports = [peers.HttpPort, peers.GatewayPort, peers.GameServerPort, peers.DungeonServer.TcpPort, peers.DungeonServer.WebSocketPort];
        // Probing before disposal rules out a port that was closed all along, which would make the
        // later check meaningless.
        Assert.All(ports, port => Assert.True(Accepts(port), $"port {port} listens while the peers run"));

        await peers.DisposeAsync();

        Assert.All(ports, port => Assert.False(Accepts(port), $"port {port} still listens"));
    }

    [Fact]
    public async Task The_peers_host_one_team_run_whose_match_names_their_dungeon_server_and_the_two_sample_roles_with_one_token()
    {
        await using var peers = await StartAsync();

        var match = peers.Match.ToJson();

        Assert.Equal((peers.DungeonServer.TcpPort, peers.DungeonServer.WebSocketPort), (match["TcpPort"]!.GetValue<int>(), match["WebSocketPort"]!.GetValue<int>()));
        Assert.Equal(("127.0.0.1", 2, 1), (match["Host"]!.GetValue<string>(), match["DungeonId"]!.GetValue<int>(), match["DungeonIndex"]!.GetValue<int>()));
        Assert.Equal([501u, 502u], match["Members"]!.AsArray().Select(m => m!["RoleId"]!.GetValue<uint>()));
        Assert.Equal(peers.Match.Token, Guid.Parse(match["DungeonToken"]!.GetValue<string>()));
        // The JSON carries the unsigned state as a signed 64-bit number; the cast restores the
        // same bits, so -1 would read back as 18446744073709551615.
        Assert.Equal(peers.Match.SeedState, (ulong)match["SeedState"]!.GetValue<long>());
        Assert.All(peers.Match.Party, member => Assert.Equal(peers.Match.Token, member.Token));
    }

    public void Dispose()
    {
        _http.Dispose();
        // The folder still holds the patch files, and without true the delete would throw.
        Directory.Delete(_packed, true);
    }

    private static bool Accepts(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            // A failed connection is the expected answer once the listener is gone, so it becomes
            // a result and not a test error.
            return false;
        }
    }

    /// <summary>
    /// HTTP port 0 asks for a free port, so tests don't compete for a fixed one; the number chosen
    /// is read from the returned peers.
    /// </summary>
    private Task<LocalPeers> StartAsync(int httpPort = 0, LocalPeerTransport transport = LocalPeerTransport.Tcp) => LocalPeers.StartAsync(new LocalPeersOptions
    {
        Constants = WireTestSupport.Constants,
        PackedFolder = _packed,
        Account = new DevelopmentAccount("dev01", "local", "dev"),
        HttpPort = httpPort,
        Transport = transport,
    });
}
