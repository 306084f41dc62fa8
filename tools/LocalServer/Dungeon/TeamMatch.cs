using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServer.Dungeon;

/// <summary>One member of a team run as the game server announces it.</summary>
public sealed record TeamMember(uint RoleId, string RoleName);

/// <summary>
/// What the game server sends each member of a team run: the dungeon server's endpoint, the run's index and token,
/// the one seed pair of the run and the party. Its JSON holds the field names the scripts' team entry reads.
/// </summary>
public sealed record TeamMatch
{
    /// <summary>The sample team dungeon.</summary>
    public const int SampleDungeonId = 2;

    public required string Host { get; init; }

    public required int TcpPort { get; init; }

    public int WebSocketPort { get; init; }

    public required int DungeonIndex { get; init; }

    /// <summary>The run's token, which every member attaches with.</summary>
    public required Guid Token { get; init; }

    public required ulong SeedState { get; init; }

    public required ulong SeedSequence { get; init; }

    public required IReadOnlyList<TeamMember> Members { get; init; }

    public int DungeonId { get; init; } = SampleDungeonId;

    /// <summary>The dungeon server's expected party: each member with the run's token.</summary>
    public IReadOnlyList<DungeonPartyMember> Party => [.. Members.Select(m => new DungeonPartyMember(m.RoleId, Token))];

    /// <summary>A run of these members on that server, with a fresh token and a seed pair below 2^63.</summary>
    public static TeamMatch For(LoopbackDungeonServer server, IReadOnlyList<TeamMember> members, Guid token, int dungeonIndex, Random random)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(random);
        return new TeamMatch
        {
            Host = LoopbackDungeonServer.Host,
            TcpPort = server.TcpPort,
            WebSocketPort = server.WebSocketPort,
            DungeonIndex = dungeonIndex,
            Token = token,
            SeedState = (ulong)random.NextInt64(),
            SeedSequence = (ulong)random.NextInt64(),
            Members = members,
        };
    }

    /// <summary>The match as the team entry reads it, field by field; a member is its role id and role name.</summary>
    public Dictionary<string, object?> ToFields() => new()
    {
        ["DungeonId"] = DungeonId,
        ["Domain"] = string.Empty,
        ["Host"] = Host,
        ["TcpPort"] = TcpPort,
        ["UdpPort"] = 0,
        ["WebSocketDomain"] = WebSocketPort == 0 ? string.Empty : Host,
        ["WebSocketPort"] = WebSocketPort,
        ["WebSocketUsingSSL"] = 0,
        ["DungeonIndex"] = DungeonIndex,
        ["DungeonToken"] = Token.ToString("D", CultureInfo.InvariantCulture),

        // Below 2^63 by construction, so every reader takes them as plain integers.
        ["SeedState"] = (long)SeedState,
        ["SeedSequence"] = (long)SeedSequence,
        ["Members"] = Members.Select(m => (object?)new Dictionary<string, object?> { ["RoleId"] = m.RoleId, ["RoleName"] = m.RoleName }).ToList(),
    };

    /// <summary>The match file <c>serve-local</c> writes.</summary>
    public JsonObject ToJson() => JsonSerializer.SerializeToNode(ToFields())!.AsObject();
}
