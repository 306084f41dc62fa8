using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>
/// Plays one room, one update per simulated frame: starts the lockstep simulation, makes the chosen next room the
/// current one, ticks the room's tree and decides when the room may be settled.
/// </summary>
public class PlayRoomFSMState : DungeonFSMState
{
    /// <summary>The room this state plays; set when the room is created.</summary>
    public DungeonRoom? Room { get; set; }

    /// <summary>The room's behaviour tree; set by the room.</summary>
    public DungeonRoomBehaviourTree? InnerGraph { get; set; }

    /// <summary>Moves the next-room values to the current room and clears the next room.</summary>
    public void AdvanceRoom()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        blackboard.IsLastRoomPassed = false;
        blackboard.IsFinished = false;
        blackboard.CurrentRoomName = blackboard.NextRoomName;
        blackboard.CurrentRoomRandomSetting = blackboard.NextRoomRandomSetting;
        blackboard.CurrentRoomEntranceTelePoint = blackboard.NextRoomEntranceTelePoint;
        blackboard.CurrentRoomEntranceDirection = blackboard.NextRoomEntranceDirection;
        blackboard.CurrentRoomStageIndex = blackboard.NextRoomStageIndex;

        // A surprise id of 0 is "no surprise": keeping the previous room's would give a pre-born surprise again.
        blackboard.CurrentRoomSurpriseSetting = blackboard.NextRoomSurpriseId > 0
            ? SurpriseSettingManager.Instance.GetSurpriseSetting(blackboard.NextRoomSurpriseId)
            : null;
        if (Room?.RoomBlackboard is { } roomBlackboard)
        {
            roomBlackboard.AttribFactor = AttribFactorOf(dungeon.Setting, blackboard.CurrentRoomStageIndex, blackboard.CurrentRoomPass);
        }

        blackboard.NextRoomName = string.Empty;
        blackboard.NextRoomEntranceTelePoint = -1;
        blackboard.NextRoomEntranceDirection = -1;
        blackboard.NextRoomStageIndex = -1;
        blackboard.NextRoomRandomSetting = null;
        blackboard.NextRoomSurpriseId = 0;
        blackboard.CurrentRoomExitDirection = -1;
        blackboard.CurrentRoomExitTelePoint = -1;
    }

    /// <summary>The stage's factor of the room pass; one when the stage's list is shorter than the pass.</summary>
    public static StageClearAttribFactor AttribFactorOf(DungeonSetting? setting, int stageIndex, int pass)
    {
        var stages = setting?.Stages;
        if (stages is null || stageIndex < 0 || stageIndex >= stages.Count)
        {
            return new StageClearAttribFactor();
        }

        var factors = stages[stageIndex].AttribFactors;
        return pass >= 0 && pass < factors.Count ? factors[pass] : new StageClearAttribFactor();
    }

    protected override void OnEnter()
    {
        RecordDungeonRngRounds();
        var dungeon = RequiredDungeon;
        var room = dungeon.CurrentRoom ?? throw new InvalidOperationException("a room plays only once it is the run's current room");
        room.SetLayerCollidable();
        room.Play();
        LockStepManager.Play();
        if (!dungeon.Blackboard.IsRoomPlayed)
        {
            AdvanceRoom();
            dungeon.Blackboard.IsRoomPlayed = true;
        }
    }

    protected override void OnUpdate()
    {
        var dungeon = RequiredDungeon;
        var roomBlackboard = Room?.RoomBlackboard;
        if (Room is null || roomBlackboard is null)
        {
            return;
        }

        if (!roomBlackboard.IsFinished)
        {
            Room.FrameCounter++;
            if (dungeon.Blackboard.IsFinished)
            {
                return;
            }

            if (roomBlackboard.NumberGate.IsRunning && Room.GameDL?.PlayerHero?.transform is { } hero)
            {
                roomBlackboard.NumberGate.Advance(hero.position.y);
            }

            TickTree();
        }

        if (roomBlackboard.IsFinished && MayMoveOn(roomBlackboard, dungeon.Blackboard))
        {
            OwnerFSM!.ChangeState(Dungeon.SettleRoomFSMStateName);
        }
    }

    protected override void OnExit()
    {
        Log.Info(GetType().Name + " exited.");
        var dungeon = RequiredDungeon;
        if (Room?.RoomBlackboard is { } roomBlackboard)
        {
            foreach (var hero in roomBlackboard.Heroes.Values)
            {
                HeroManager.SaveHero(hero);
            }
        }

        if (RoomFlow.LocalHero(dungeon)?.Life is { } life && dungeon.CurrentRoom is { } room)
        {
            life.Mp = RoomFlow.GainMp(life.Mp, room.Setting.MpAdd, life.Attribute?.GetMaxMP());
        }
    }

    // A finished room that was not the run's last moves on once a room task marked it passed; a final room, or one
    // the scripts leave by hand, only once the whole run is finished.
    private static bool MayMoveOn(DungeonRoomBlackboard room, DungeonBlackboard run) =>
        (!room.IsManualExit && run.IsLastRoomPassed && !run.NextRoomIsFinal) || run.IsFinished;

    protected void TickTree()
    {
        try
        {
            InnerGraph?.UpdateGraph();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            Log.Error(exception.Message);
        }
    }
}
