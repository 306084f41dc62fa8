using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>Restores a saved run through the scripts, on the first room cycle of a continued run only.</summary>
public class ContinueDungeonFSMState : DungeonFSMState
{
    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args) => StopOnForceClose(dungeonEvent, args);

    protected override void OnEnter()
    {
        AnnounceLoading(Dungeon.ContinueDungeonFSMStateName);
        Log.Info("Entering " + GetType().Name + ".");
        RecordDungeonRngRounds();
    }

    protected override void OnUpdate()
    {
        OverwriteDungeonProgress();
        OwnerFSM?.ChangeState(Dungeon.LinkRoomFSMStateName);
    }

    /// <summary>Leaving clears the continue mark, so later room cycles skip this state.</summary>
    protected override void OnExit()
    {
        RequiredDungeon.IsContinue = false;
        Log.Info(GetType().Name + " exited.");
    }

    protected static void OverwriteDungeonProgress() => DungeonManager.Instance.OverwriteDungeonProgress();
}
