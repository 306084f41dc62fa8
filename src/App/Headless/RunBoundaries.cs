using System.Globalization;
using Client.Dungeon.Host;
using Client.Dungeon.Run;

namespace App.Headless;

/// <summary>
/// The run's room boundaries as a headless run sees them after each host frame: a line when the run enters its room
/// choice, when a room has loaded (its load state is left) and when a room is settled, naming the room and the run's
/// boundary hash in 16 hex digits. Clients of one run pass the same boundaries whatever frame each reaches them in.
/// </summary>
public sealed class RunBoundaries
{
    private readonly List<string> _lines = [];
    private string? _lastState;

    public IReadOnlyList<string> Lines => _lines;

    public void Observe()
    {
        if (RoomCtx.Dungeon is not { } dungeon)
        {
            _lastState = null;
            return;
        }

        string? state = dungeon.Fsm?.CurrentState?.Name;
        if (state == _lastState)
        {
            return;
        }

        string? which = state switch
        {
            Dungeon.ChooseRoomFSMStateName => "choice",
            Dungeon.SettleRoomFSMStateName => "settlement",
            _ when _lastState == Dungeon.LoadRoomFSMStateName => "load",
            _ => null,
        };
        _lastState = state;
        if (which is not null)
        {
            string room = dungeon.Blackboard.CurrentRoomName is { Length: > 0 } name ? name : "-";
            _lines.Add(string.Create(CultureInfo.InvariantCulture, $"{which} {room} {RunBoundaryHash.Of(dungeon, GameClientDL.Instance):x16}"));
        }
    }

    public void Clear()
    {
        _lines.Clear();
        _lastState = null;
    }
}
