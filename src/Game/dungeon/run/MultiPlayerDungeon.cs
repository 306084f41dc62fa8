/*
 * Sets up the state machine of a team run and translates between its blackboard and the server's
 * messages. OnInit creates the rooms and registers the states, and OnPlay enters the opened state,
 * which leads to the reconnect state. BuildDungeonProgress copies the blackboard out into a
 * progress record, while OverwriteSettleRoom copies the server's settlement back in. The
 * blackboard is the shared state behind both, so its neighbour fields must be filled before either
 * is called.
 */
using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using DLProto;
using Engine.Diagnostics;
using Google.Protobuf;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>
/// The run of a team: the standard room states, each waiting for the dungeon server's word before it moves on, and
/// the states that open and attach the link first. A run that loses the link plays on alone.
/// </summary>
public class MultiPlayerDungeon : Dungeon
{
    /// <summary>
    /// States are found by these names. OnInit gives them to the states, and ChangeState calls
    /// elsewhere use the same constants, so a state registered without its name could not be
    /// reached.
    /// </summary>
    public const string DungeonOpenedFSMStateName = "DungeonOpenedFSMState";
    public const string GameWorldDisconnectedFSMStateName = "GameWorldDisconnectedFSMState";
    public const string ReconnectGameWorldFSMStateName = "ReconnectGameWorldFSMState";
    public const string AttachGameWorldFSMStateName = "AttachGameWorldFSMState";
    public const string SyncProgressFSMStateName = "SyncProgressFSMState";

    /// <summary>
    /// Maps a template name to the room class that CreateViaRoomTemplate builds for it. A new kind
    /// of team room needs an entry here.
    /// </summary>
    private readonly RoomTemplates _templates = new RoomTemplates()
        .Add<MultiPlayerRoom>("MultiPlayer")
        .Add<TowerWatchingRoom>("TowerWatching")
        .Add<BigWorldBossRoom>("BigWorldBoss");

    /// <summary>Fills the progress the server keeps for the run; every field is written, so an older record's values never leak.</summary>
    public void BuildDungeonProgress(DungeonProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var blackboard = Blackboard;
        // Without a setting the id is written as 0, and the list of entered rooms below stays
        // empty.
        progress.DungeonId = Setting?.Id ?? 0;
        // An existing data object is reused, so its old contents must be overwritten or cleared
        // field by field.
        var data = progress.ProgressData ??= new DungeonProgressData();
        data.InitialRounds = blackboard.InitialRounds;
        data.DungeonRngRounds = blackboard.DungeonRngRounds;
        data.CurrentStageIndex = blackboard.CurrentStageIndex;
        data.CurrentRoomPass = blackboard.CurrentRoomPass;
        data.NextRoomIsFinal = blackboard.NextRoomIsFinal;
        data.NextRoomName = Utf8(blackboard.NextRoomName);
        data.NextRoomEntranceTelePoint = blackboard.NextRoomEntranceTelePoint;
        data.NextRoomEntranceDirection = blackboard.NextRoomEntranceDirection;
        data.NextRoomStageIndex = blackboard.NextRoomStageIndex;
        data.NextRoomSurpriseId = blackboard.NextRoomSurpriseId;
        // The four neighbours follow in the order bottom, left, top, right, with five values
        // apiece. Their random settings and entrance looks are not part of the record; LinkRoom
        // works out the looks from room name and surprise id.
        data.NnBottomRoomName = Utf8(blackboard.NNBottomRoomName);
        data.NnBottomEntranceTelePoint = blackboard.NNBottomEntranceTelePoint;
        data.NnBottomEntranceDirection = blackboard.NNBottomEntranceDirection;
        data.NnBottomStageIndex = blackboard.NNBottomStageIndex;
        data.NnBottomRoomSurpriseId = blackboard.NNBottomRoomSurpriseId;
        data.NnLeftRoomName = Utf8(blackboard.NNLeftRoomName);
        data.NnLeftEntranceTelePoint = blackboard.NNLeftEntranceTelePoint;
        data.NnLeftEntranceDirection = blackboard.NNLeftEntranceDirection;
        data.NnLeftStageIndex = blackboard.NNLeftStageIndex;
        data.NnLeftRoomSurpriseId = blackboard.NNLeftRoomSurpriseId;
        data.NnTopRoomName = Utf8(blackboard.NNTopRoomName);
        data.NnTopEntranceTelePoint = blackboard.NNTopEntranceTelePoint;
        data.NnTopEntranceDirection = blackboard.NNTopEntranceDirection;
        data.NnTopStageIndex = blackboard.NNTopStageIndex;
        data.NnTopRoomSurpriseId = blackboard.NNTopRoomSurpriseId;
        data.NnRightRoomName = Utf8(blackboard.NNRightRoomName);
        data.NnRightEntranceTelePoint = blackboard.NNRightEntranceTelePoint;
        data.NnRightEntranceDirection = blackboard.NNRightEntranceDirection;
        data.NnRightStageIndex = blackboard.NNRightStageIndex;
        data.NnRightRoomSurpriseId = blackboard.NNRightRoomSurpriseId;
        // Adding to a repeated field appends, so without this a reused record would keep the rooms
        // of an earlier call.
        data.EnteredRooms.Clear();
        var stages = Setting?.Stages;
        // The index must lie inside the list. With three stages, 0 to 2 are read, while -1 or 3
        // leaves EnteredRooms empty instead of throwing.
        if (stages is not null && blackboard.CurrentStageIndex >= 0 && blackboard.CurrentStageIndex < stages.Count)
        {
            foreach (var room in stages[blackboard.CurrentStageIndex].Rooms)
            {
                // Only rooms of the current stage that carry the mark are listed; other stages are
                // not reported.
                if (room.SoleEntered)
                {
                    data.EnteredRooms.Add(ByteString.CopyFromUtf8(room.Name ?? string.Empty));
                }
            }
        }
    }

    /// <summary>The server's settle result decides the exit taken, and so the room played next.</summary>
    public void OverwriteSettleRoom()
    {
        // Without a settlement the exit and next room already on the blackboard stand. Otherwise
        // the neighbour fields must still describe the room just played, since the next room is
        // copied from them.
        var blackboard = Blackboard;
        if (blackboard.ServerSettle is not { } settle)
        {
            return;
        }

        blackboard.CurrentRoomExitDirection = settle.CurrentExitDirection;
        blackboard.CurrentRoomExitTelePoint = settle.CurrentExitTelePoint;
        // The number is read as a direction. For Left, the room, entrance, stage and surprise of
        // the left neighbour become the next ones. A value matching none of the four sides changes
        // the exit fields but leaves the next room as it was.
        switch ((TeleDirection)settle.CurrentExitDirection)
        {
            case TeleDirection.Bottom:
                SetNextRoom(blackboard.NNBottomRoomName, blackboard.NNBottomRoomRandomSetting, blackboard.NNBottomEntranceTelePoint, blackboard.NNBottomEntranceDirection, blackboard.NNBottomStageIndex, blackboard.NNBottomRoomSurpriseId);
                break;
            case TeleDirection.Left:
                SetNextRoom(blackboard.NNLeftRoomName, blackboard.NNLeftRoomRandomSetting, blackboard.NNLeftEntranceTelePoint, blackboard.NNLeftEntranceDirection, blackboard.NNLeftStageIndex, blackboard.NNLeftRoomSurpriseId);
                break;
            case TeleDirection.Top:
                SetNextRoom(blackboard.NNTopRoomName, blackboard.NNTopRoomRandomSetting, blackboard.NNTopEntranceTelePoint, blackboard.NNTopEntranceDirection, blackboard.NNTopStageIndex, blackboard.NNTopRoomSurpriseId);
                break;
            case TeleDirection.Right:
                SetNextRoom(blackboard.NNRightRoomName, blackboard.NNRightRoomRandomSetting, blackboard.NNRightEntranceTelePoint, blackboard.NNRightEntranceDirection, blackboard.NNRightStageIndex, blackboard.NNRightRoomSurpriseId);
                break;
        }
    }

    protected override bool OnInit()
    {
        var fsm = new DungeonFSM(this);
        Fsm = fsm;
        // Rooms come first: if they fail, the method returns before IsMultiMode is set or any
        // state below is added. The factory makes a new play state at each call, so no two calls
        // share one.
        if (!CreateRooms(fsm, static () => new MultiPlayerPlayRoomFSMState()))
        {
            return false;
        }

        IsMultiMode = true;
        // The team states take the standard names of Dungeon. That is why inherited code, such as
        // LinkRoomFSMState changing to LoadRoomFSMStateName, lands in the team version without
        // knowing of it.
        AddState(fsm, new MultiPlayerChooseRoomFSMState()).Name = ChooseRoomFSMStateName;
        AddState(fsm, new MultiPlayerBuildHeroesFSMState()).Name = BuildHeroesFSMStateName;
        AddState(fsm, new MultiPlayerLinkRoomFSMState()).Name = LinkRoomFSMStateName;
        AddState(fsm, new MultiPlayerLoadRoomFSMState()).Name = LoadRoomFSMStateName;
        AddState(fsm, new MultiPlayerSettleRoomFSMState()).Name = SettleRoomFSMStateName;
        AddState(fsm, new MultiPlayerSettleDungeonFSMState()).Name = SettleDungeonFSMStateName;
        AddState(fsm, new MultiPlayerDungeonOpenedFSMState()).Name = DungeonOpenedFSMStateName;
        AddState(fsm, new GameWorldDisconnectedFSMState()).Name = GameWorldDisconnectedFSMStateName;
        AddState(fsm, new ReconnectGameWorldFSMState()).Name = ReconnectGameWorldFSMStateName;
        AddState(fsm, new AttachGameWorldFSMState()).Name = AttachGameWorldFSMStateName;
        AddState(fsm, new SyncProgressFSMState()).Name = SyncProgressFSMStateName;
        return true;
    }

    protected override void OnPlay()
    {
        // Relies on OnInit having set Fsm. A start that fails is logged and not thrown.
        var fsm = Fsm!;
        if (fsm.GetStateByName(DungeonOpenedFSMStateName) is not { } opened || !fsm.ChangeState(opened))
        {
            Log.Error("Play MultiPlayerDungeon failed.");
        }
    }

    protected override DungeonRoom? CreateViaRoomTemplate(string roomName, string roomTemplate, DungeonFSMState roomFSMState, DungeonRoomSetting roomSetting) =>
        _templates.Create(this, roomName, roomTemplate, roomFSMState, roomSetting);

    /// <summary>
    /// Sets the six values together, so that name, entrance, stage and surprise belong to the same
    /// neighbour. A new field of the next room that depends on the side taken belongs here too.
    /// </summary>
    private void SetNextRoom(string name, RoomRandomSetting? randomSetting, int telePoint, int direction, int stageIndex, int surpriseId)
    {
        var blackboard = Blackboard;
        blackboard.NextRoomName = name;
        blackboard.NextRoomRandomSetting = randomSetting;
        blackboard.NextRoomEntranceTelePoint = telePoint;
        blackboard.NextRoomEntranceDirection = direction;
        blackboard.NextRoomStageIndex = stageIndex;
        blackboard.NextRoomSurpriseId = surpriseId;
    }

    /// <summary>
    /// Null, empty and whitespace names all become empty bytes, matching LookOf, which treats such
    /// a name as no neighbour. CopyFromUtf8 would throw on null.
    /// </summary>
    private static ByteString Utf8(string? text) => string.IsNullOrWhiteSpace(text) ? ByteString.Empty : ByteString.CopyFromUtf8(text);
}
