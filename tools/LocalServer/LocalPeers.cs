using Client.Net.Wire;
using Engine.Platform.AppModule;
using LocalServer.Dungeon;
using LocalServer.Http;
using LocalServer.Roles;
using LocalServer.Wire;

namespace LocalServer;

/// <summary>The transport the client of the local peers uses; the gateway and the game server listen for that one only.</summary>
public enum LocalPeerTransport
{
    Tcp,
    WebSocket,
}

public sealed record LocalPeersOptions
{
    /// <summary>The port in the sample content's "Edition/LocalHost" and "updateurl".</summary>
    public const int SampleHttpPort = 27801;

    /// <summary>The wire's cipher constants, the same the client uses.</summary>
    public required PwCipherConstants Constants { get; init; }

    /// <summary>The packer's output folder whose hot-update files are served.</summary>
    public required string PackedFolder { get; init; }

    /// <summary>The account the desktop app module signs in with; the gateway signs in no other.</summary>
    public required DevelopmentAccount Account { get; init; }

    /// <summary>The app module's second account, whose one role is the sample team's second member; none: one account only.</summary>
    public DevelopmentAccount? SecondAccount { get; init; }

    /// <summary>The one HTTP port: server list, web backend and hot-update files. 0 picks a free one.</summary>
    public int HttpPort { get; init; }

    public PatchListChoice PatchList { get; init; } = PatchListChoice.Sample;

    /// <summary>False gives the account an empty role list, so the client goes on to create one.</summary>
    public bool AccountHasRole { get; init; } = true;

    public LocalPeerTransport Transport { get; init; } = LocalPeerTransport.Tcp;

    /// <summary>Where <c>serve-local</c> writes the team run's match, for clients started without the game server's pairing; none when null.</summary>
    public string? MatchFile { get; init; }

    /// <summary>The dungeon server settles each room itself once every player's uploads reach this frame; null waits for the players.</summary>
    public int? SettleAfterFrames { get; init; }

    /// <summary>The party the dungeon server expects for the one team run it hosts: the sample's two roles unless given.</summary>
    public IReadOnlyList<TeamMember> Team { get; init; } = SampleTeam;

    /// <summary>The roles of the sample's two development accounts, in pairing order.</summary>
    public static IReadOnlyList<TeamMember> SampleTeam { get; } = [new(GameServerRole.RoleId, GameServerRole.RoleName), new(GameServerRole.SecondRoleId, GameServerRole.SecondRoleName)];
}

/// <summary>
/// Everything a client on this machine needs to go from start-up to the hall, in the caller's process: one HTTP
/// port with the server list (main base "/main", fallback "/bak"), the web backend ("/web", with the text moderation) and the hot-update files
/// at the root, and one physical server whose gateway and game server listen on free loopback ports that the list
/// and the gateway name. Disposal stops all of it.
/// </summary>
public sealed class LocalPeers : IAsyncDisposable
{
    private readonly LoopbackServer _gameServerServer;
    private readonly LoopbackServer _gatewayServer;
    private readonly LoopbackHttpServer _http;

    private readonly LoopbackDungeonServer _dungeonServer;

    private LocalPeers(LocalPeersOptions options, LoopbackServer gameServerServer, GameServerRole gameServer, LoopbackServer gatewayServer, GatewayRole gateway, LoopbackHttpServer http, LoopbackDungeonServer dungeonServer, TeamMatch match)
    {
        _dungeonServer = dungeonServer;
        Match = match;
        gameServer.Team.Match = match;
        Transport = options.Transport;
        _gameServerServer = gameServerServer;
        _gatewayServer = gatewayServer;
        _http = http;
        GameServer = gameServer;
        Gateway = gateway;
        ServerList = new ServerListRole(http, () => (gatewayServer.TcpPort, gatewayServer.WebSocketPort));
        Patch = new PatchRole(http, options.PackedFolder, options.PatchList);
        SubPackages = new SubPackageRole(http, options.PackedFolder);
        TextModeration = new TextModerationRole(http, ServerListRole.WebBackendPrefix);
        Store = new StoreRole(http, ServerListRole.WebBackendPrefix, Random.Shared.Next(100_000_000, 1_000_000_000));
        http.Route(IdentityPath, System.Text.Encoding.UTF8.GetBytes(IdentityReply), "text/plain");
        HeadPortraits = new HeadPortraitRole(http, ServerListRole.WebBackendPrefix);

        // An account without roles has no server it played on either.
        if (!options.AccountHasRole)
        {
            ServerList.AccountServers = "[]";
        }
    }

    /// <summary>The route by which a client tells a running local test server from anything else on its port.</summary>
    public const string IdentityPath = "/local-test-server";

    public const string IdentityReply = "LocalServer local peers";

    public GatewayRole Gateway { get; }

    public GameServerRole GameServer { get; }

    public ServerListRole ServerList { get; }

    public PatchRole Patch { get; }

    /// <summary>The sub-package files of the packer's output.</summary>
    public SubPackageRole SubPackages { get; }

    /// <summary>The text-moderation service under the web backend.</summary>
    public TextModerationRole TextModeration { get; }

    /// <summary>The store's products and orders and the HTTP DNS resolver under the web backend; its token is drawn per start.</summary>
    public StoreRole Store { get; }

    /// <summary>The head-portrait service under the web backend.</summary>
    public HeadPortraitRole HeadPortraits { get; }

    /// <summary>The HTTP server, for its request log and faults.</summary>
    public LoopbackHttpServer Http => _http;

    public int HttpPort => _http.Port;

    /// <summary>"http://127.0.0.1:{port}/": the "updateurl" of the packaged version file.</summary>
    public string BaseUrl => _http.BaseUrl;

    /// <summary>The gateway's port on the chosen transport.</summary>
    public int GatewayPort => Port(_gatewayServer);

    /// <summary>The game server's port on the chosen transport.</summary>
    public int GameServerPort => Port(_gameServerServer);

    public LocalPeerTransport Transport { get; }

    /// <summary>The dungeon server of the team run, TCP and WebSocket on free loopback ports.</summary>
    public LoopbackDungeonServer DungeonServer => _dungeonServer;

    /// <summary>The team run the dungeon server hosts, as the game server sends it to each member.</summary>
    public TeamMatch Match { get; }

    /// <summary>Every wire session of the gateway and the game server so far, gateway first.</summary>
    public IReadOnlyList<PeerSession> Sessions => [.. _gatewayServer.Sessions, .. _gameServerServer.Sessions];

    /// <summary>Starts every peer; a port in use fails with <see cref="PortInUseException"/> and leaves nothing running.</summary>
    public static async Task<LocalPeers> StartAsync(LocalPeersOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.PackedFolder);
        var listeners = options.Transport == LocalPeerTransport.WebSocket ? LoopbackTransports.WebSocket : LoopbackTransports.Tcp;
        var tickets = new TicketBook();
        var gameServer = new GameServerRole(tickets);
        var gameServerServer = LoopbackServer.Start(new LoopbackServerOptions
        {
            Constants = options.Constants,
            HandlerFactory = gameServer.CreateHandler,
            Listeners = listeners,
        });
        LoopbackServer? gatewayServer = null;
        LoopbackHttpServer? http = null;
        LoopbackDungeonServer? dungeonServer = null;
        try
        {
            var token = Guid.NewGuid();
            dungeonServer = LoopbackDungeonServer.Start(new DungeonServerOptions
            {
                Party = [.. options.Team.Select(m => new DungeonPartyMember(m.RoleId, token))],
                SettleAfterFrames = options.SettleAfterFrames,
            });
            var match = TeamMatch.For(dungeonServer, options.Team, token, dungeonIndex: 1, Random.Shared);
            var gateway = new GatewayRole(
                new GatewayScript { Account = options.Account, SecondAccount = options.SecondAccount, AccountHasRole = options.AccountHasRole },
                tickets,
                () => (gameServerServer.TcpPort, gameServerServer.WebSocketPort));
            gatewayServer = LoopbackServer.Start(new LoopbackServerOptions
            {
                Constants = options.Constants,
                HandlerFactory = gateway.CreateHandler,
                Listeners = listeners,
            });
            http = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { Port = options.HttpPort }).ConfigureAwait(false);
            return new LocalPeers(options, gameServerServer, gameServer, gatewayServer, gateway, http, dungeonServer, match);
        }
        catch
        {
            if (dungeonServer is not null)
            {
                await dungeonServer.DisposeAsync().ConfigureAwait(false);
            }

            if (http is not null)
            {
                await http.DisposeAsync().ConfigureAwait(false);
            }

            if (gatewayServer is not null)
            {
                await gatewayServer.DisposeAsync().ConfigureAwait(false);
            }

            await gameServerServer.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Whether local peers answer on that loopback HTTP port, within the time-out; anything else there, or nothing, is false.</summary>
    public static async Task<bool> AnswerAtAsync(int httpPort, TimeSpan timeout)
    {
        using var client = new HttpClient { Timeout = timeout };
        try
        {
            using var answer = await client.GetAsync($"http://{LoopbackServer.Host}:{httpPort}{IdentityPath}").ConfigureAwait(false);
            return answer.IsSuccessStatusCode && await answer.Content.ReadAsStringAsync().ConfigureAwait(false) == IdentityReply;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _http.DisposeAsync().ConfigureAwait(false);
        await _gatewayServer.DisposeAsync().ConfigureAwait(false);
        await _gameServerServer.DisposeAsync().ConfigureAwait(false);
        await _dungeonServer.DisposeAsync().ConfigureAwait(false);
    }

    private int Port(LoopbackServer server) => Transport == LocalPeerTransport.WebSocket ? server.WebSocketPort : server.TcpPort;
}
