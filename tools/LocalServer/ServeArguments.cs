using System.Globalization;

namespace LocalServer;

/// <summary>A mistake on the command line; the program prints it above the usage lines.</summary>
public sealed class UsageException(string message) : ArgumentException(message);

public enum ServeRoles
{
    /// <summary>The wire's echo peer.</summary>
    Echo,

    /// <summary>The gateway with the game server it hands players to; they share one ticket book, so they run together.</summary>
    GatewayAndGameServer,
}

/// <summary>
/// The options of <c>serve</c>. There is no address option on purpose: every role listens on 127.0.0.1 only.
/// The first two ports are the echo peer's or the gateway's; the game-server ports belong to the game-server role, and
/// the HTTP port to the web backend that lists the gateway.
/// </summary>
public sealed record ServeArguments(string ConstantsFile, ServeRoles Roles, int TcpPort, int WebSocketPort, int GameServerTcpPort, int GameServerWebSocketPort)
{
    /// <summary>The web backend's port (server list and account's servers), with the gateway role only.</summary>
    public int HttpPort { get; init; }

    public const string Constants = "--constants";
    public const string Role = "--role";
    public const string TcpPortOption = "--tcp-port";
    public const string WebSocketPortOption = "--ws-port";
    public const string GameServerTcpPortOption = "--game-tcp-port";
    public const string GameServerWebSocketPortOption = "--game-ws-port";
    public const string HttpPortOption = "--http-port";

    /// <summary>Reads the options that follow the command name.</summary>
    public static ServeArguments Parse(IReadOnlyList<string> options)
    {
        var values = CommandLine.Options(options, Constants, Role, TcpPortOption, WebSocketPortOption, GameServerTcpPortOption, GameServerWebSocketPortOption, HttpPortOption);
        var roles = values.TryGetValue(Role, out var roleText) ? ParseRoles(roleText) : ServeRoles.Echo;
        if (roles == ServeRoles.Echo && (values.ContainsKey(GameServerTcpPortOption) || values.ContainsKey(GameServerWebSocketPortOption)))
        {
            throw new UsageException($"{GameServerTcpPortOption} and {GameServerWebSocketPortOption} need the game-server role.");
        }

        if (roles == ServeRoles.Echo && values.ContainsKey(HttpPortOption))
        {
            throw new UsageException($"{HttpPortOption} needs the gateway role.");
        }

        var arguments = new ServeArguments(
            values.TryGetValue(Constants, out var file) ? file : throw new UsageException($"{Constants} FILE is required."),
            roles,
            Port(values, TcpPortOption),
            Port(values, WebSocketPortOption),
            Port(values, GameServerTcpPortOption),
            Port(values, GameServerWebSocketPortOption))
        {
            HttpPort = Port(values, HttpPortOption),
        };
        var repeated = new[] { arguments.TcpPort, arguments.WebSocketPort, arguments.GameServerTcpPort, arguments.GameServerWebSocketPort, arguments.HttpPort }
            .Where(port => port != 0).GroupBy(port => port).FirstOrDefault(group => group.Count() > 1);
        return repeated is null ? arguments : throw new UsageException($"Port {repeated.Key} is given to more than one listener.");
    }

    private static ServeRoles ParseRoles(string text)
    {
        var names = text.Split(',', StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        if (names.SetEquals(["echo"]))
        {
            return ServeRoles.Echo;
        }

        if (names.SetEquals(["gateway", "game-server"]))
        {
            return ServeRoles.GatewayAndGameServer;
        }

        throw new UsageException(names.Contains("gateway") || names.Contains("game-server")
            ? $"Role \"{text}\": the gateway and the game server share their tickets, so they run together as gateway,game-server."
            : $"Unknown role \"{text}\"; expected echo or gateway,game-server.");
    }

    /// <summary>The port given with the option, or <paramref name="fallback"/> without it.</summary>
    internal static int Port(Dictionary<string, string> values, string option, int fallback = 0) =>
        !values.TryGetValue(option, out var text) ? fallback
        : int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= ushort.MaxValue ? port
        : throw new UsageException($"{option}: \"{text}\" is no port (0 to 65535, 0 picks a free one).");
}

/// <summary>Options as "--name value" pairs, each known to the command and given at most once.</summary>
internal static class CommandLine
{
    // Refused with the reason rather than as unknown options: nothing here listens beyond the loopback address.
    private static readonly string[] _addressOptions = ["--host", "--address", "--bind", "--ip"];

    public static Dictionary<string, string> Options(IReadOnlyList<string> options, params string[] known)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < options.Count; i += 2)
        {
            var name = options[i];
            if (_addressOptions.Contains(name, StringComparer.Ordinal))
            {
                throw new UsageException($"{name}: LocalServer listens on 127.0.0.1 only.");
            }

            if (!known.Contains(name, StringComparer.Ordinal))
            {
                throw new UsageException(name.StartsWith("--", StringComparison.Ordinal) ? $"Unknown option {name}." : $"Expected an option name, got \"{name}\".");
            }

            if (i + 1 >= options.Count)
            {
                throw new UsageException($"{name} needs a value.");
            }

            if (!values.TryAdd(name, options[i + 1]))
            {
                throw new UsageException($"{name} is given twice.");
            }
        }

        return values;
    }

    public static string Required(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var value) ? value : throw new UsageException($"{name} is required.");
}
