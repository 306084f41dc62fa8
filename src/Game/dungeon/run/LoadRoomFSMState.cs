using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>
/// Makes the next room current, builds and resets it, resets the lockstep world, loads the room's scene and waits
/// until the host has converted it into logic objects. A room that cannot be made current, built or loaded stops the
/// run: waiting for a scene that never comes, or playing a room without its rules, would leave the player stuck.
/// </summary>
public class LoadRoomFSMState : DungeonFSMState
{
    /// <summary>Dungeon types whose every room must bring monsters: the set bits of 0x337 over the type values 0 to 9.</summary>
    private const int TypesNeedingMonsters = 0x337;

    /// <summary>Starts loading the scene of the next room through the host; false when no load could start.</summary>
    public bool LoadRoom()
    {
        var blackboard = RequiredDungeon.Blackboard;
        return RoomSettingOf(blackboard.NextRoomName) is { } setting && GameClientDL.Instance.StartLoadRoomAsset(setting);
    }

    /// <summary>Whether rooms of the type must have wave, time or region-born monsters.</summary>
    public static bool NeedsMonsters(DungeonType type) => (int)type is >= 0 and <= 9 && ((TypesNeedingMonsters >> (int)type) & 1) != 0;

    /// <summary>Death-trigger monsters and regions without born lists do not make a room populated.</summary>
    public static bool HasMonsters(DungeonRoomSetting setting) =>
        setting.WaveBornMonsters.Count > 0 || setting.TimeBornMonsters.Count > 0 || setting.RegionBornMonsters.Count > 0;

    protected override void OnEnter()
    {
        AnnounceLoading(Dungeon.LoadRoomFSMStateName);
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        Log.Info("Entering {0}. IsLoadRoomEntered = {1}, IsRoomLoaded = {2}", GetType().Name, blackboard.IsLoadRoomEntered, blackboard.IsRoomLoaded);
        if (blackboard.IsLoadRoomEntered)
        {
            return;
        }

        blackboard.IsLoadRoomEntered = true;
        RecordDungeonRngRounds();
        var host = GameClientDL.Instance;
        host.mapRequest?.Release();
        host.mapRequest = null;
        if (host.xuanZhongRequest is null)
        {
            host.StartLoadXuanZhongAsset();
        }

        string roomName = blackboard.NextRoomName;
        if (RoomSettingOf(roomName) is not { } setting)
        {
            StopDungeon();
            return;
        }

        if (NeedsMonsters(dungeon.Setting!.DungeonType) && !HasMonsters(setting))
        {
            Log.Error(dungeon.Setting.Name + " room:" + roomName + " has no monsters.");
            StopDungeon();
            return;
        }

        if (!dungeon.ChangeRoom(roomName))
        {
            Log.Error("Change to room " + roomName + " failed.");
            StopDungeon();
            return;
        }

        var room = dungeon.CurrentRoom!;
        if (!room.IsInit && !room.Init())
        {
            Log.Error("Init room " + room.Name + " failed.");
            StopDungeon();
            return;
        }

        room.Reset();
        blackboard.RoomTimeTick = 0;
    }

    protected override void OnUpdate()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        if (!blackboard.IsRoomLoaded)
        {
            blackboard.IsRoomLoaded = true;
            LockStepManager.Reset();
            if (!LoadRoom())
            {
                StopDungeon();
                return;
            }
        }

        if (GameClientDL.Instance.mapRequest is { IsFailed: true } failed)
        {
            Log.Error("Load room scene {0} of bundle {1} failed: {2}", failed.AssetName, failed.AssetBundleName, failed.Error);
            StopDungeon();
            return;
        }

        if (dungeon.CurrentRoom is { Forward: not null, RoomFSMState: { } playState })
        {
            OwnerFSM!.ChangeState(playState, FSM.TransitionCallMode.Clean);
        }
    }

    protected override void OnExit() => Log.Info(GetType().Name + " exited.");

    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args) => StopOnForceClose(dungeonEvent, args);

    // Room choice or the exit taken named the room; a name without record is a broken script record, not a wait.
    private DungeonRoomSetting? RoomSettingOf(string roomName)
    {
        var blackboard = RequiredDungeon.Blackboard;
        var setting = string.IsNullOrWhiteSpace(roomName) ? null : DungeonRoomSettingManager.Instance.GetRoomSetting(roomName, blackboard.DungeonId);
        if (setting is null)
        {
            Log.Error("Can't find room [{0}] in stage [{1}]", roomName, blackboard.CurrentStageIndex);
        }

        return setting;
    }
}
