using System.Globalization;
using System.Net.Sockets;
using Client.Net.Wire;
using LocalServer.Dungeon;
using LocalServer.Http;
using LocalServer.Roles;
using LocalServer.Wire;

namespace LocalServer;

/// <summary>
/// Commands (every listener on 127.0.0.1, until Enter, the end of standard input, SIGINT or SIGTERM):
///   serve --constants FILE [--tcp-port N] [--ws-port N]                     the echo peer
///   serve --constants FILE --role gateway,game-server [--tcp-port N] [--ws-port N]
///         [--game-tcp-port N] [--game-ws-port N] [--http-port N]           the gateway, its game server and the
///                                                                          web backend that lists the gateway
///   serve-patch --packed DIR [--list packaged|sample] [--http-port N]      the hot-update and sub-package file server over
///                                                                          the packer's output (port 27801 unless given, the
///                                                                          "updateurl" of the sample content)
///   serve-local --packed DIR --app-module FILE [--constants FILE] [--http-port N] [--list packaged|sample]
///         [--transport tcp|websocket] [--roles one|none] [--match FILE]      the in-process local peers of the App:
///         [--settle-after FRAMES]                                          (the dungeon server settles each room
///                                                                          itself at that frame);
///                                                                          one HTTP port (27801 unless given) with
///                                                                          the server list, web backend and
///                                                                          hot-update files, the gateway and game
///                                                                          server on free ports, the app module's
///                                                                          development account with one role; the
///                                                                          wire constants are the packed settings'
///                                                                          unless given; the dungeon server of one
///                                                                          team run of the sample's two roles, whose
///                                                                          match goes to FILE
///   make-cipher-constants --seed N --out FILE                               writes a development cipher constants file
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "serve" => await ServeAsync(ServeArguments.Parse(args[1..])).ConfigureAwait(false),
                "serve-local" => await ServeLocalAsync(ServeLocalArguments.Parse(args[1..])).ConfigureAwait(false),
                "serve-patch" => await ServePatchAsync(CommandLine.Options(args[1..], "--packed", "--list", ServeArguments.HttpPortOption)).ConfigureAwait(false),
                "make-cipher-constants" => MakeConstants(CommandLine.Options(args[1..], "--seed", "--out")),
                _ => Usage(),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Usage();
            return 2;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or InvalidDataException or KeyNotFoundException or SocketException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    private static async Task<int> ServeAsync(ServeArguments arguments)
    {
        using var stop = StopRequest.Listen();
        var constants = PwCipherConstants.Load(arguments.ConstantsFile);
        if (arguments.Roles == ServeRoles.Echo)
        {
            await using var echo = LoopbackServer.Start(new LoopbackServerOptions
            {
                Constants = constants,
                TcpPort = arguments.TcpPort,
                WebSocketPort = arguments.WebSocketPort,
            });
            Console.WriteLine($"echo {Addresses(echo)} ({StopRequest.Hint})");
            await stop.WaitAsync().ConfigureAwait(false);
            return 0;
        }

        var tickets = new TicketBook();
        var gameServer = new GameServerRole(tickets);
        await using var gameServerServer = LoopbackServer.Start(new LoopbackServerOptions
        {
            Constants = constants,
            HandlerFactory = gameServer.CreateHandler,
            TcpPort = arguments.GameServerTcpPort,
            WebSocketPort = arguments.GameServerWebSocketPort,
        });
        var gateway = new GatewayRole(new GatewayScript(), tickets, () => (gameServerServer.TcpPort, gameServerServer.WebSocketPort));
        await using var gatewayServer = LoopbackServer.Start(new LoopbackServerOptions
        {
            Constants = constants,
            HandlerFactory = gateway.CreateHandler,
            TcpPort = arguments.TcpPort,
            WebSocketPort = arguments.WebSocketPort,
        });
        await using var http = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { Port = arguments.HttpPort }).ConfigureAwait(false);
        var serverList = new ServerListRole(http, () => (gatewayServer.TcpPort, gatewayServer.WebSocketPort));
        Console.WriteLine($"gateway {Addresses(gatewayServer)}, game server {Addresses(gameServerServer)} ({StopRequest.Hint})");
        Console.WriteLine($"server list {serverList.MainBaseUrl} (fallback {serverList.FallbackBaseUrl}), web backend {serverList.WebBackendBaseUrl}");
        await stop.WaitAsync().ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> ServeLocalAsync(LocalPeersOptions options)
    {
        using var stop = StopRequest.Listen();
        await using var peers = await LocalPeers.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"local peers at {peers.BaseUrl} (server list {peers.ServerList.MainBaseUrl}, fallback {peers.ServerList.FallbackBaseUrl}, web backend {peers.ServerList.WebBackendBaseUrl}, hot-update files {options.PatchList})");
        if (options.MatchFile is { } matchFile)
        {
            await File.WriteAllTextAsync(matchFile, peers.Match.ToJson().ToJsonString()).ConfigureAwait(false);
            Console.WriteLine($"team match of {string.Join(", ", peers.Match.Members.Select(m => m.RoleId))} in {matchFile}");
        }

        Console.WriteLine($"gateway {LoopbackServer.Host}:{peers.GatewayPort}, game server {LoopbackServer.Host}:{peers.GameServerPort} over {peers.Transport}, "
            + $"dungeon server {LoopbackDungeonServer.Host}:{peers.DungeonServer.TcpPort} and ws {peers.DungeonServer.WebSocketPort} ({StopRequest.Hint})");
        await stop.WaitAsync().ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> ServePatchAsync(Dictionary<string, string> options)
    {
        using var stop = StopRequest.Listen();
        var packed = CommandLine.Required(options, "--packed");
        var list = ServeLocalArguments.PatchList(options, PatchListChoice.Packaged);
        await using var http = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { Port = ServeArguments.Port(options, ServeArguments.HttpPortOption, LocalPeersOptions.SampleHttpPort) }).ConfigureAwait(false);
        var role = new PatchRole(http, packed, list);
        _ = new SubPackageRole(http, packed);
        Console.WriteLine($"hot-update files of {packed} ({list} list) at {role.BaseUrl} ({StopRequest.Hint})");
        await stop.WaitAsync().ConfigureAwait(false);
        return 0;
    }

    private static string Addresses(LoopbackServer server) =>
        $"tcp://{LoopbackServer.Host}:{server.TcpPort} ws://{LoopbackServer.Host}:{server.WebSocketPort}/";

    private static int MakeConstants(Dictionary<string, string> options)
    {
        var seed = ulong.Parse(CommandLine.Required(options, "--seed"), CultureInfo.InvariantCulture);
        CipherConstantsGenerator.Generate(seed).Save(CommandLine.Required(options, "--out"));
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: LocalServer serve --constants FILE [--role echo] [--tcp-port N] [--ws-port N]");
        Console.Error.WriteLine("       LocalServer serve --constants FILE --role gateway,game-server [--tcp-port N] [--ws-port N] [--game-tcp-port N] [--game-ws-port N] [--http-port N]");
        Console.Error.WriteLine("       LocalServer serve-patch --packed DIR [--list packaged|sample] [--http-port N]");
        Console.Error.WriteLine("       LocalServer serve-local --packed DIR --app-module FILE [--constants FILE] [--http-port N] [--list packaged|sample] [--transport tcp|websocket] [--roles one|none] [--match FILE] [--settle-after FRAMES]");
        Console.Error.WriteLine("       LocalServer make-cipher-constants --seed N --out FILE");
        Console.Error.WriteLine("Every role listens on 127.0.0.1 only; a port of 0 or none picks a free one.");
        return 1;
    }
}
