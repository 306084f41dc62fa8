using Client.Core.Messenger;
using Client.Core.Script;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Engine.Core;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>
/// Tears the played room down and settles it, then waits a few updates (the loading cloud covers the switch) before
/// the next room choice or the dungeon settlement.
/// </summary>
public class SettleRoomFSMState : DungeonFSMState
{
    private const int WaitUpdates = 5;
    private const string ChangeLoadingShowEvent = "ChangeLoadingShow";
    private const string SettleRoomEvent = "SettleRoom";

    private int _waitCloud;

    /// <summary>The first half of leaving a played room: the simulation stops and the room's scene and views go.</summary>
    public void ExitPlayRoom()
    {
        var dungeon = RequiredDungeon;
        LockStepManager.Stop();
        var room = dungeon.CurrentRoom;
        room?.Stop();
        if (room?.Forward is { } forward)
        {
            EngineObject.Destroy(forward.GameObject);
            room.Forward = null;
        }

        var host = GameClientDL.Instance;
        host.ClearVisualObjects();
        host.mapRequest?.Release();
        host.mapRequest = null;
    }

    /// <summary>The second half: the room counts as entered when it is sole, and the run has no current room.</summary>
    public void SettleRoom()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        MarkSoleEntered(dungeon.Setting, blackboard.CurrentRoomStageIndex, blackboard.CurrentRoomName);
        if (dungeon.Setting?.DungeonType != DungeonType.DuJie)
        {
            Messenger<bool>.Broadcast(ChangeLoadingShowEvent, true);
        }

        Messenger.Broadcast(SettleRoomEvent);
        dungeon.ResetCurrentRoom();
        RoomFlow.ReleaseRoomLeftovers();
    }

    /// <summary>The first entry of that name that is sole gets entered; non-sole entries of the name are passed over.</summary>
    public static void MarkSoleEntered(DungeonSetting? setting, int stageIndex, string roomName)
    {
        var stages = setting?.Stages;
        if (stages is null || stageIndex < 0 || stageIndex >= stages.Count)
        {
            return;
        }

        foreach (var entry in stages[stageIndex].Rooms)
        {
            if (entry.Sole > 0 && string.Equals(entry.Name, roomName, StringComparison.InvariantCultureIgnoreCase))
            {
                entry.SoleEntered = true;
                return;
            }
        }
    }

    protected override void OnEnter()
    {
        AnnounceLoading(Dungeon.SettleRoomFSMStateName);
        var blackboard = RequiredDungeon.Blackboard;
        Log.Info("Entering {0}. IsSettleRoomEntered = {1}.", GetType().Name, blackboard.IsSettleRoomEntered);
        if (blackboard.IsSettleRoomEntered)
        {
            return;
        }

        blackboard.IsSettleRoomEntered = true;
        if (blackboard.IsRoomPlayed)
        {
            ExitPlayRoom();
            SettleRoom();
        }

        _waitCloud = WaitUpdates;
    }

    protected override void OnUpdate()
    {
        _waitCloud--;
        if (_waitCloud > 0)
        {
            return;
        }

        var blackboard = RequiredDungeon.Blackboard;
        string next = Dungeon.ChooseRoomFSMStateName;
        if (blackboard.NextRoomIsFinal || blackboard.IsFinished)
        {
            next = Dungeon.SettleDungeonFSMStateName;
        }
        else if (string.IsNullOrWhiteSpace(blackboard.NextRoomName))
        {
            Log.Error("Invalid NextRoomName.");
            next = Dungeon.SettleDungeonFSMStateName;
        }

        OwnerFSM!.ChangeState(next);
    }

    protected override void OnExit()
    {
        Log.Info(GetType().Name + " exited.");
        var blackboard = RequiredDungeon.Blackboard;
        blackboard.IsChooseRoomEntered = false;
        blackboard.IsRoomChosen = false;
        blackboard.IsHeroBuilt = false;
        blackboard.IsProgressUploaded = false;
        blackboard.IsLinkRoomEntered = false;
        blackboard.IsRoomLinked = false;
        blackboard.IsLoadRoomEntered = false;
        blackboard.IsRoomLoaded = false;
        blackboard.IsRoomLoadedSent = false;
        blackboard.IsRoomPlayed = false;
    }

    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args) => StopOnForceClose(dungeonEvent, args);
}
