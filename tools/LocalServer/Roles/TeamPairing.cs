using LocalServer.Dungeon;

namespace LocalServer.Roles;

/// <summary>
/// The game server's team entry: the first two roles of the match's party that ask for a team run of its dungeon
/// are paired, and each is sent the match through its script handler "TeamMatch". A role asking twice counts once;
/// later askers, and roles the dungeon server would not take, find no run and wait.
/// </summary>
public sealed class TeamPairing
{
    public const string AskCall = "AskTeamMatch";
    public const string MatchHandler = "TeamMatch";

    private readonly Lock _gate = new();
    private readonly List<(uint RoleId, Action<byte[]> Reply)> _waiting = [];
    private bool _paired;

    /// <summary>The run to hand out; none: every ask waits.</summary>
    public TeamMatch? Match { get; set; }

    /// <summary>Roles paired so far, in asking order.</summary>
    public IReadOnlyList<uint> Paired { get; private set; } = [];

    /// <summary>
    /// Reads one script call of a client; an ask <c>{"AskTeamMatch", dungeonId, roleId}</c> for the match's dungeon
    /// joins the pairing. True when the call was an ask. <paramref name="reply"/> sends a script-call payload back.
    /// </summary>
    public bool OnScriptCall(ReadOnlySpan<byte> payload, Action<byte[]> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        object? call;
        try
        {
            call = ScriptValue.Decode(payload);
        }
        catch (InvalidDataException)
        {
            return false;
        }

        if (call is not ScriptTable { Items: [string name, long dungeonId, long roleId, ..] } || name != AskCall)
        {
            return false;
        }

        (uint RoleId, Action<byte[]> Reply)[] pair;
        byte[] message;
        lock (_gate)
        {
            if (_paired || Match is not { } match || match.DungeonId != dungeonId || match.Members.All(m => m.RoleId != roleId) || _waiting.Any(w => w.RoleId == roleId))
            {
                return true;
            }

            _waiting.Add(((uint)roleId, reply));
            if (_waiting.Count < 2)
            {
                return true;
            }

            _paired = true;
            pair = [.. _waiting];
            Paired = [.. pair.Select(w => w.RoleId)];
            message = ScriptValue.Encode(new object?[] { MatchHandler, match.ToFields() });
        }

        foreach (var (_, send) in pair)
        {
            send(message);
        }

        return true;
    }
}
