/*
 * Sends a team run's progress to the server between rooms and holds the run until it may go on to
 * link the next room. Entering the state rearms the upload flag, and the first update then builds,
 * stores and sends the progress. The state moves to the link-room state on the server's load
 * notice, or by itself when the run is in offline mode.
 */
using Client.Core.Session;
using Client.DungeonLink;
using DLProto;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>Uploads the run's progress once per room and waits until the server lets the room be linked.</summary>
public class SyncProgressFSMState : DungeonFSMState
{
    public override void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args)
    {
        // A true result means the lost link was dealt with there, so the base handling is skipped.
        if (!MultiPlayerLink.OnLinkLost(RequiredDungeon, gameStateEvent))
        {
            base.OnGameEvent(gameStateEvent, args);
        }
    }

    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
        switch (dungeonEvent)
        {
            case DungeonEvent.NotifyLoadRoom:
                OwnerFSM?.ChangeState(Dungeon.LinkRoomFSMStateName);
                break;
            // Named here so that it is ignored in this state and does not reach the force-close
            // check below.
            case DungeonEvent.NotifySettleRoom:
                break;
            default:
                StopOnForceClose(dungeonEvent, args);
                break;
        }
    }

    protected override void OnEnter()
    {
        AnnounceLoading(MultiPlayerDungeon.SyncProgressFSMStateName);
        var blackboard = RequiredDungeon.Blackboard;
        Log.Info("Entering {0}. IsProgressUploaded = {1}", GetType().Name, blackboard.IsProgressUploaded);
        // Cleared after the log line, which thus shows the value the state was entered with.
        blackboard.IsProgressUploaded = false;
        // The room settling state skips its teardown while this flag is set, and its exit does not
        // clear it, so it is cleared here for the next room.
        blackboard.IsSettleRoomEntered = false;
    }

    protected override void OnUpdate()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        if (!blackboard.IsProgressUploaded)
        {
            // Set before the online check, so a run that is offline or not a team run also counts
            // as done and later updates do not try again.
            blackboard.IsProgressUploaded = true;
            if (MultiPlayerLink.IsOnline(dungeon) && dungeon is MultiPlayerDungeon team)
            {
                Log.Info("SyncDungeonProgress");
                var request = new DungeonProgressRequest { Current = new DungeonProgress() };
                team.BuildDungeonProgress(request.Current);
                // The blackboard keeps a clone, separate from the message handed to the link.
                blackboard.CurrentProgress = request.Current.Clone();
                MultiPlayerLink.Send(dungeon, GameParticipantProtocolId.DungeonProgress, request);
            }
        }

        // Checked on each update, also the one that uploads, because offline no load notice is
        // awaited.
        if (blackboard.IsOfflineMode)
        {
            OwnerFSM?.ChangeState(Dungeon.LinkRoomFSMStateName);
        }
    }
}
