using System.Globalization;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using yvLockstep;

namespace App.Headless;

/// <summary>
/// The run's room boundaries as a headless run sees them: a line when the run's state machine enters its room
/// choice, leaves a room's load and enters a room's settlement, naming the room and the run's boundary hash in 16 hex
/// digits. Clients of one run pass the same boundaries whatever frame each reaches them in. A run is watched from the
/// first host frame that finds it, which its first room choice always outlasts.
/// </summary>
public sealed class RunBoundaries
{
    private readonly List<string> _lines = [];
    private readonly Action<FSMState?, FSMState> _onChanging;
    private FSM? _watched;

    public RunBoundaries() => _onChanging = OnChanging;

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>After each host frame: starts watching a run that has appeared.</summary>
    public void Observe()
    {
        var fsm = RoomCtx.Dungeon?.Fsm;
        if (fsm == _watched)
        {
            return;
        }

        Unwatch();
        if (fsm is null)
        {
            return;
        }

        _watched = fsm;
        fsm.StateChanging += _onChanging;
        if (fsm.CurrentState is { Name: Dungeon.ChooseRoomFSMStateName })
        {
            Add("choice");
        }
    }

    public void Clear()
    {
        Unwatch();
        _lines.Clear();
    }

    private void Unwatch()
    {
        if (_watched is not null)
        {
            _watched.StateChanging -= _onChanging;
            _watched = null;
        }
    }

    private void OnChanging(FSMState? left, FSMState entered)
    {
        if (left?.Name == Dungeon.LoadRoomFSMStateName)
        {
            Add("load");
        }

        switch (entered.Name)
        {
            case Dungeon.ChooseRoomFSMStateName:
                Add("choice");
                break;
            case Dungeon.SettleRoomFSMStateName:
                Add("settlement");
                break;
        }
    }

    private void Add(string which)
    {
        if (RoomCtx.Dungeon is not { } dungeon)
        {
            return;
        }

        // The room object is current from its load to its settlement; a choice names the room chosen from.
        string room = dungeon.CurrentRoom?.Name is { Length: > 0 } current ? current
            : dungeon.Blackboard.CurrentRoomName is { Length: > 0 } last ? last : "-";
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"{which} {room} {RunBoundaryHash.Of(dungeon, GameClientDL.Instance.DungeonRng):x16}"));
    }
}
