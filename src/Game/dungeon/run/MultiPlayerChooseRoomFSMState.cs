/*
 * Picks the next room or the end of the run and keeps the team in step. OnUpdate lets
 * SelectNextStateName decide once, then acts on the blackboard's NextStateName at each update.
 * Online, the choice is sent and the state waits for NotifySyncProgress; offline, it moves to the
 * hero building by itself. Losing the link while waiting sets IsOfflineMode, which releases the
 * wait on a later update.
 */
using Client.Core.Session;
using Client.DungeonLink;
using DLProto;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>The room choice of a team run: made as alone, reported once, and followed once the server asks for the progress.</summary>
public class MultiPlayerChooseRoomFSMState : ChooseRoomFSMState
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
            // The server's word moves the run on whatever this client has chosen or sent so far.
            case DungeonEvent.NotifySyncProgress:
                OwnerFSM?.ChangeState(Dungeon.BuildHeroesFSMStateName);
                break;
            case DungeonEvent.NotifySettleRoom:
                break;
            default:
                base.OnDungeonEvent(dungeonEvent, args);
                break;
        }
    }

    protected override void OnEnter()
    {
        Log.Info("Entering " + GetType().Name + ".");
        base.OnEnter();
        var blackboard = RequiredDungeon.Blackboard;
        Log.Info("Entering {0}. IsChooseRoomEntered = {1}, IsRoomChosen = {2}", GetType().Name, blackboard.IsChooseRoomEntered, blackboard.IsRoomChosen);
        // The flags are reset after the base entry and on every entry, so each visit makes a fresh
        // choice and reports it again.
        blackboard.IsChooseRoomEntered = true;
        blackboard.IsChooseRoomSent = false;
        blackboard.IsRoomChosen = false;
    }

    protected override void OnUpdate()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        if (!blackboard.IsRoomChosen)
        {
            // The choice runs once per entry. Later updates only read NextStateName again, so a
            // wait of many updates does not choose a second room.
            blackboard.IsRoomChosen = true;
            blackboard.NextStateName = SelectNextStateName();
        }

        switch (blackboard.NextStateName)
        {
            case Dungeon.SettleDungeonFSMStateName:
                // The end of the run is not reported as a room choice and does not wait for the
                // server.
                OwnerFSM?.ChangeState(Dungeon.SettleDungeonFSMStateName);
                return;
            case Dungeon.BuildHeroesFSMStateName:
                if (!blackboard.IsChooseRoomSent)
                {
                    // Marked even when offline, so the choice is handled once whether or not a
                    // message goes out.
                    blackboard.IsChooseRoomSent = true;
                    if (MultiPlayerLink.IsOnline(dungeon))
                    {
                        Log.Info("SendChooseRoom");
                        MultiPlayerLink.Send(dungeon, GameParticipantProtocolId.ChooseRoom, BuildChooseRoom(blackboard));
                    }
                }

                // Checked after the send and on each update, since the link can be lost at any
                // moment of the wait.
                if (blackboard.IsOfflineMode)
                {
                    OwnerFSM?.ChangeState(Dungeon.BuildHeroesFSMStateName);
                }

                return;
            default:
                // A blank name changes nothing: the state stays and looks again at the next
                // update.
                if (!string.IsNullOrWhiteSpace(blackboard.NextStateName))
                {
                    // The blackboard is the scripts' too. Waiting in the choice for a state no run has would hold
                    // the run, and the whole party, for good: the run is settled instead, after one report.
                    Log.Error("Invalid next state name " + blackboard.NextStateName);
                    blackboard.IsFinished = true;
                    OwnerFSM?.ChangeState(Dungeon.SettleDungeonFSMStateName);
                }

                return;
        }
    }

    /// <summary>
    /// Copies the choice into the message. The name falls back to empty because protobuf string
    /// fields reject null.
    /// </summary>
    private static ChooseRoomRequest BuildChooseRoom(DungeonBlackboard blackboard) => new()
    {
        Result = new ChooseRoomResult
        {
            NextRoomName = blackboard.NextRoomName ?? string.Empty,
            NextRoomIsFinal = blackboard.NextRoomIsFinal,
            NextRoomEntranceTelePoint = blackboard.NextRoomEntranceTelePoint,
            NextRoomEntranceDirection = blackboard.NextRoomEntranceDirection,
            NextRoomStageIndex = blackboard.NextRoomStageIndex,
            NextRoomSurpriseId = blackboard.NextRoomSurpriseId,
        },
    };
}
