/*
 * Brings a team into the next room together. The base OnEnter prepares the room, and OnUpdate
 * starts the scene load, waits for the result and sends one RoomLoaded message. Play then begins
 * in one of two ways: NotifyGameStart from the server, or OnUpdate itself once the run is offline.
 */
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.DungeonLink;
using DLProto;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>Loads the room as alone, reports the loaded scene once and starts play when the server says every player is in.</summary>
public class MultiPlayerLoadRoomFSMState : LoadRoomFSMState
{
    public override void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args)
    {
        if (!MultiPlayerLink.OnLinkLost(RequiredDungeon, gameStateEvent))
        {
            base.OnGameEvent(gameStateEvent, args);
        }
    }

    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
        switch (dungeonEvent)
        {
            case DungeonEvent.NotifyGameStart:
                Log.Info("OnNotifyGameStart");
                // Without a current room and its play state the message has no effect.
                if (RequiredDungeon.CurrentRoom?.RoomFSMState is { } playState)
                {
                    OwnerFSM?.ChangeState(playState, FSM.TransitionCallMode.Clean);
                }

                break;
            // These two are swallowed so that the base state does not act on them.
            case DungeonEvent.NotifyLoadRoom:
            case DungeonEvent.NotifySettleRoom:
                break;
            default:
                base.OnDungeonEvent(dungeonEvent, args);
                break;
        }
    }

    protected override void OnEnter()
    {
        base.OnEnter();
        var blackboard = RequiredDungeon.Blackboard;
        Log.Info("Entering {0}. IsRoomLoadedSent = {1}", GetType().Name, blackboard.IsRoomLoadedSent);
        // Cleared even when the base entry returned early, so each entry reports its room again.
        blackboard.IsRoomLoadedSent = false;
    }

    protected override void OnUpdate()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        // The load steps are repeated here instead of calling the base OnUpdate, which would start
        // play as soon as the scene is ready, without waiting for the others.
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

        // Checked at each update, because a load that started well can still fail later.
        if (GameClientDL.Instance.mapRequest is { IsFailed: true } failed)
        {
            Log.Error("Load room scene {0} of bundle {1} failed: {2}", failed.AssetName, failed.AssetBundleName, failed.Error);
            StopDungeon();
            return;
        }

        // Until the scene is converted, Forward is null and nothing is reported or played, offline
        // or not.
        if (dungeon.CurrentRoom is not { Forward: not null, RoomFSMState: { } playState })
        {
            return;
        }

        if (!blackboard.IsRoomLoadedSent)
        {
            blackboard.IsRoomLoadedSent = true;
            if (MultiPlayerLink.IsOnline(dungeon))
            {
                Log.Info("SendLoadRoom " + blackboard.NextRoomName);
                // The progress is cloned so that later changes to CurrentProgress do not reach the
                // message; without progress the field stays unset.
                MultiPlayerLink.Send(dungeon, GameParticipantProtocolId.RoomLoaded, new LoadRoomRequest
                {
                    Result = new LoadRoomResult { RoomName = blackboard.NextRoomName ?? string.Empty, StageIndex = blackboard.NextRoomStageIndex },
                    Progress = blackboard.CurrentProgress?.Clone(),
                });
            }
        }

        // Also frees a client that had reported and was waiting when the link broke.
        if (blackboard.IsOfflineMode)
        {
            OwnerFSM?.ChangeState(playState, FSM.TransitionCallMode.Clean);
        }
    }
}
