using System.Globalization;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>
/// Decides the room played next and, for each exit of that room, the neighbour room behind it, drawing from the
/// stages' weighted pools with the run's generator. Every client that starts from the same generator state and the
/// same records draws the same rooms, so the order of the draws is part of the behaviour.
/// </summary>
public class ChooseRoomFSMState : DungeonFSMState
{
    private const int SideCount = 4;

    /// <summary>The weighted draw of every room choice; none when no candidate is reached, after one draw in any case.</summary>
    public static RoomRandomSetting? GetRandomRoom(IReadOnlyList<RoomRandomSetting> rooms)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        int sum = 0;
        for (int i = 0; i < rooms.Count; i++)
        {
            if (IsCandidate(rooms[i]))
            {
                sum = unchecked(sum + rooms[i].Weight);
            }
        }

        uint d = GameClientDL.Instance.DungeonRng.BoundedRandom(unchecked((uint)(sum + 1)));
        return PickRoom(rooms, d);
    }

    /// <summary>The first candidate at which the running weight total reaches the drawn value.</summary>
    public static RoomRandomSetting? PickRoom(IReadOnlyList<RoomRandomSetting> rooms, uint d)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        int total = 0;
        for (int i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            if (!IsCandidate(room))
            {
                continue;
            }

            total = unchecked(total + room.Weight);
            if (total >= d)
            {
                return room;
            }
        }

        return null;
    }

    public static bool IsBossRoom(DungeonStageSetting stage, string? roomName)
    {
        ArgumentNullException.ThrowIfNull(stage);
        for (int i = 0; i < stage.BossRooms.Count; i++)
        {
            if (string.Equals(stage.BossRooms[i], roomName, StringComparison.InvariantCultureIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The record's tele-point numbers on that side; none for a value that is no side.</summary>
    public static List<int>? GetTelePoints(int side, DungeonRoomSetting room)
    {
        ArgumentNullException.ThrowIfNull(room);
        return (TeleDirection)side switch
        {
            TeleDirection.Bottom => room.BottomTelePoints,
            TeleDirection.Left => room.LeftTelePoints,
            TeleDirection.Top => room.TopTelePoints,
            TeleDirection.Right => room.RightTelePoints,
            _ => null,
        };
    }

    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args) => StopOnForceClose(dungeonEvent, args);

    protected override void OnEnter()
    {
        AnnounceLoading(Dungeon.ChooseRoomFSMStateName);
        RecordDungeonRngRounds();
        var blackboard = RequiredDungeon.Blackboard;
        for (int side = 0; side < SideCount; side++)
        {
            SetNeighbour(blackboard, side, string.Empty, -1, -1, -1, null, 0);
        }

        blackboard.IsSettleRoomEntered = false;
    }

    protected override void OnUpdate()
    {
        var blackboard = RequiredDungeon.Blackboard;
        if (!blackboard.IsRoomChosen)
        {
            blackboard.IsRoomChosen = true;
            blackboard.NextStateName = SelectNextStateName();
        }

        if (blackboard.IsRoomChosen && !string.IsNullOrWhiteSpace(blackboard.NextStateName))
        {
            OwnerFSM?.ChangeState(blackboard.NextStateName);
        }
    }

    /// <summary>A choice's sole marks last only while it is made: they are cleared on every stage it drew from.</summary>
    protected override void OnExit()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        Span<int> stages = [blackboard.NextRoomStageIndex, -1, -1, -1, -1];
        int count = 1;
        for (int side = 0; side < SideCount; side++)
        {
            var (name, stageIndex) = NeighbourOf(blackboard, side);
            if (!string.IsNullOrWhiteSpace(name) && !stages[..count].Contains(stageIndex))
            {
                stages[count++] = stageIndex;
            }
        }

        for (int i = 0; i < count; i++)
        {
            var stage = StageAt(dungeon, stages[i]);
            if (stage is null)
            {
                continue;
            }

            for (int r = 0; r < stage.Rooms.Count; r++)
            {
                stage.Rooms[r].SoleSelected = false;
            }
        }

        Log.Info(GetType().Name + " exited.");
    }

    /// <summary>The state that follows the choice: the hero build once a next room is known, the dungeon's settlement when none can be.</summary>
    protected string SelectNextStateName()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        int previousStage = blackboard.CurrentStageIndex;
        if (string.IsNullOrWhiteSpace(blackboard.NextRoomName) && !SelectNalpha())
        {
            return Dungeon.SettleDungeonFSMStateName;
        }

        blackboard.CurrentStageIndex = blackboard.NextRoomStageIndex;
        if (blackboard.CurrentStageIndex != previousStage)
        {
            blackboard.CurrentRoomPass = 0;
        }

        var stage = LoggedStage(dungeon, blackboard.CurrentStageIndex);
        if (stage is null)
        {
            return Dungeon.SettleDungeonFSMStateName;
        }

        var (choose, neighbourStage) = ShouldChooseNN(dungeon, stage);
        if (!choose)
        {
            blackboard.NextRoomIsFinal = true;
            return Dungeon.BuildHeroesFSMStateName;
        }

        if (ChooseNN(blackboard.NextRoomStageIndex, neighbourStage))
        {
            return Dungeon.BuildHeroesFSMStateName;
        }

        Log.Error("ChooseNN failed, betaStageIndex = {0}, deltaStageIndex = {1}", blackboard.NextRoomStageIndex, neighbourStage);
        return Dungeon.SettleDungeonFSMStateName;
    }

    /// <summary>Draws the first room of a run from the current stage and makes it the next room.</summary>
    protected bool SelectNalpha()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        int stageIndex = blackboard.CurrentStageIndex;
        var stage = LoggedStage(dungeon, stageIndex);
        if (stage is null)
        {
            return false;
        }

        if (blackboard.CurrentRoomPass >= stage.ClearCount)
        {
            Log.Error(Format("Invalid clear count of stage [{0}]. ", stageIndex) + Format("RoomPass {0} >= {1}", blackboard.CurrentRoomPass, stage.ClearCount));
            return false;
        }

        var entry = GetRandomRoom(stage.Rooms);
        if (entry is null)
        {
            Log.Error("Can't random room for stage [{0}].", stageIndex);
            return false;
        }

        var room = LoggedRoomSetting(entry.Name, blackboard, stageIndex);
        if (room is null || !TryDefaultEntrance(room, stageIndex, out int telePoint))
        {
            return false;
        }

        if (entry.Sole > 0)
        {
            entry.SoleSelected = true;
        }

        blackboard.NextRoomName = entry.Name;
        blackboard.NextRoomRandomSetting = entry;
        blackboard.NextRoomEntranceTelePoint = telePoint;
        blackboard.NextRoomEntranceDirection = room.DefaultEntranceDirection;
        blackboard.NextRoomStageIndex = stageIndex;
        blackboard.NextRoomSurpriseId = SurpriseSettingManager.Instance.RandSurprise(room);
        return true;
    }

    /// <summary>
    /// Whether the next room gets neighbours, and from which stage: the next one once the next room ends the current
    /// stage, none when that stage is the last.
    /// </summary>
    protected static (bool Choose, int NeighbourStageIndex) ShouldChooseNN(Dungeon dungeon, DungeonStageSetting stage)
    {
        ArgumentNullException.ThrowIfNull(dungeon);
        var blackboard = dungeon.Blackboard;
        int neighbourStage = blackboard.CurrentStageIndex;
        if (IsBossRoom(stage, blackboard.NextRoomName) || blackboard.CurrentRoomPass + 1 >= stage.ClearCount)
        {
            if (blackboard.CurrentStageIndex + 1 >= StageCount(dungeon))
            {
                return (false, neighbourStage);
            }

            neighbourStage = blackboard.CurrentStageIndex + 1;
        }

        return (true, neighbourStage);
    }

    /// <summary>
    /// Chooses a neighbour room for each exit of the next room (the three sides after its entrance, never the bottom),
    /// preferring rooms that can be entered from the bottom. Fails when the first usable exit finds no room.
    /// </summary>
    protected bool ChooseNN(int nextStageIndex, int neighbourStageIndex)
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        var stage = LoggedStage(dungeon, neighbourStageIndex);
        var next = stage is null ? null : LoggedRoomSetting(blackboard.NextRoomName, blackboard, nextStageIndex);
        if (stage is null || next is null)
        {
            return false;
        }

        bool result = false;
        var candidates = new List<RoomRandomSetting>(stage.Rooms.Count);
        for (int i = 1; i < SideCount; i++)
        {
            int exit = (blackboard.NextRoomEntranceDirection + i) % SideCount;
            if (exit == (int)TeleDirection.Bottom || GetTelePoints(exit, next) is not { Count: > 0 })
            {
                continue;
            }

            if (!TryDrawNeighbour(stage, nextStageIndex == neighbourStageIndex, neighbourStageIndex, candidates, out var drawn))
            {
                return false;
            }

            if (drawn is not { } neighbour)
            {
                if (!result)
                {
                    Log.Error(Format("Can't random room NN({0}) for stage [{1}]. ", i, neighbourStageIndex)
                        + Format("N(β)'s name is {0}, exit [{1}], NN({2}) entrance is [{3}]", next.Name, exit, i, 0));
                    return false;
                }

                continue;
            }

            SetNeighbour(blackboard, exit, neighbour.Room.Name, neighbour.TelePoint, neighbour.EntranceSide, neighbourStageIndex, neighbour.Entry,
                SurpriseSettingManager.Instance.RandSurprise(neighbour.Room));
            if (neighbour.Entry.Sole > 0)
            {
                neighbour.Entry.SoleSelected = true;
            }

            result = true;
        }

        return result;
    }

    /// <summary>
    /// The neighbour behind one exit: first among the rooms with bottom tele points, entered at one drawn uniformly,
    /// else among all candidates through their default entrance. None when neither pass draws a room; false, with the
    /// error logged, for a record that cannot be used.
    /// </summary>
    private bool TryDrawNeighbour(DungeonStageSetting stage, bool sameStage, int stageIndex, List<RoomRandomSetting> candidates, out NeighbourDraw? drawn)
    {
        drawn = null;
        var blackboard = RequiredDungeon.Blackboard;
        if (!Candidates(stage, sameStage, stageIndex, bottomOnly: true, candidates))
        {
            return false;
        }

        if (candidates.Count > 0 && GetRandomRoom(candidates) is { } bottomEntry)
        {
            var room = RoomSetting(bottomEntry.Name, blackboard)!;
            var bottom = room.BottomTelePoints!;
            int telePoint = bottom[(int)GameClientDL.Instance.DungeonRng.BoundedRandom((uint)bottom.Count)];
            drawn = new NeighbourDraw(bottomEntry, room, (int)TeleDirection.Bottom, telePoint);
            return true;
        }

        if (!Candidates(stage, sameStage, stageIndex, bottomOnly: false, candidates))
        {
            return false;
        }

        if (GetRandomRoom(candidates) is { } entry)
        {
            var room = RoomSetting(entry.Name, blackboard)!;
            if (!TryDefaultEntrance(room, stageIndex, out int telePoint))
            {
                return false;
            }

            drawn = new NeighbourDraw(entry, room, room.DefaultEntranceDirection, telePoint);
        }

        return true;
    }

    private static bool IsCandidate(RoomRandomSetting room) => room.Sole <= 0 || (!room.SoleSelected && !room.SoleEntered);

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static int StageCount(Dungeon dungeon) => dungeon.Setting?.Stages.Count ?? 0;

    private static DungeonStageSetting? StageAt(Dungeon dungeon, int index) =>
        index >= 0 && index < StageCount(dungeon) ? dungeon.Setting!.Stages[index] : null;

    private static DungeonStageSetting? LoggedStage(Dungeon dungeon, int index)
    {
        var stage = StageAt(dungeon, index);
        if (stage is null)
        {
            Log.Error("Get setting of stage [{0}] failed.", index);
        }

        return stage;
    }

    private static DungeonRoomSetting? RoomSetting(string name, DungeonBlackboard blackboard) =>
        DungeonRoomSettingManager.Instance.GetRoomSetting(name, blackboard.DungeonId);

    private static DungeonRoomSetting? LoggedRoomSetting(string name, DungeonBlackboard blackboard, int stageIndex)
    {
        var room = RoomSetting(name, blackboard);
        if (room is null)
        {
            Log.Error("Can't find room [{0}] setting in stage [{1}].", name, stageIndex);
        }

        return room;
    }

    /// <summary>The tele point of the room's default entrance; false, with the error logged, when the record gives none.</summary>
    private static bool TryDefaultEntrance(DungeonRoomSetting room, int stageIndex, out int telePoint)
    {
        telePoint = -1;
        var points = GetTelePoints(room.DefaultEntranceDirection, room);
        string invalid = Format("Invalid room [{0}] setting in stage [{1}].", room.Name, stageIndex);
        if (points is not { Count: > 0 })
        {
            Log.Error(invalid + "Illegal default entrance set.");
            return false;
        }

        if (room.DefaultEntranceIndex < 0 || room.DefaultEntranceIndex >= points.Count)
        {
            Log.Error(invalid + "Illegal default entrance index.");
            return false;
        }

        telePoint = points[room.DefaultEntranceIndex];
        return true;
    }

    /// <summary>
    /// The candidate entries of the neighbour stage, the next room itself left out when both are of one stage; with
    /// bottomOnly, only rooms that can be entered from the bottom. False, with the error logged, for an entry without record.
    /// </summary>
    private bool Candidates(DungeonStageSetting stage, bool sameStage, int stageIndex, bool bottomOnly, List<RoomRandomSetting> candidates)
    {
        var blackboard = RequiredDungeon.Blackboard;
        candidates.Clear();
        for (int r = 0; r < stage.Rooms.Count; r++)
        {
            var entry = stage.Rooms[r];
            if (sameStage && string.Equals(entry.Name, blackboard.NextRoomName, StringComparison.InvariantCultureIgnoreCase))
            {
                continue;
            }

            var record = LoggedRoomSetting(entry.Name, blackboard, stageIndex);
            if (record is null)
            {
                return false;
            }

            if (!bottomOnly || record.BottomTelePoints is { Count: > 0 })
            {
                candidates.Add(entry);
            }
        }

        return true;
    }

    private static (string Name, int StageIndex) NeighbourOf(DungeonBlackboard blackboard, int side) => (TeleDirection)side switch
    {
        TeleDirection.Bottom => (blackboard.NNBottomRoomName, blackboard.NNBottomStageIndex),
        TeleDirection.Left => (blackboard.NNLeftRoomName, blackboard.NNLeftStageIndex),
        TeleDirection.Top => (blackboard.NNTopRoomName, blackboard.NNTopStageIndex),
        TeleDirection.Right => (blackboard.NNRightRoomName, blackboard.NNRightStageIndex),
        _ => throw new ArgumentOutOfRangeException(nameof(side), side, "a room has four sides"),
    };

    private static void SetNeighbour(DungeonBlackboard blackboard, int side, string name, int telePoint, int direction, int stageIndex, RoomRandomSetting? entry, int surpriseId)
    {
        switch ((TeleDirection)side)
        {
            case TeleDirection.Bottom:
                (blackboard.NNBottomRoomName, blackboard.NNBottomEntranceTelePoint, blackboard.NNBottomEntranceDirection) = (name, telePoint, direction);
                (blackboard.NNBottomStageIndex, blackboard.NNBottomRoomRandomSetting, blackboard.NNBottomRoomSurpriseId) = (stageIndex, entry, surpriseId);
                break;
            case TeleDirection.Left:
                (blackboard.NNLeftRoomName, blackboard.NNLeftEntranceTelePoint, blackboard.NNLeftEntranceDirection) = (name, telePoint, direction);
                (blackboard.NNLeftStageIndex, blackboard.NNLeftRoomRandomSetting, blackboard.NNLeftRoomSurpriseId) = (stageIndex, entry, surpriseId);
                break;
            case TeleDirection.Top:
                (blackboard.NNTopRoomName, blackboard.NNTopEntranceTelePoint, blackboard.NNTopEntranceDirection) = (name, telePoint, direction);
                (blackboard.NNTopStageIndex, blackboard.NNTopRoomRandomSetting, blackboard.NNTopRoomSurpriseId) = (stageIndex, entry, surpriseId);
                break;
            case TeleDirection.Right:
                (blackboard.NNRightRoomName, blackboard.NNRightEntranceTelePoint, blackboard.NNRightEntranceDirection) = (name, telePoint, direction);
                (blackboard.NNRightStageIndex, blackboard.NNRightRoomRandomSetting, blackboard.NNRightRoomSurpriseId) = (stageIndex, entry, surpriseId);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(side), side, "a room has four sides");
        }
    }

    private readonly record struct NeighbourDraw(RoomRandomSetting Entry, DungeonRoomSetting Room, int EntranceSide, int TelePoint);
}
