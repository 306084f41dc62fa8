/*
 * Plays the room until it is finished, reports it to the server once and hands over to the room
 * settlement. OnEnter makes the chosen room the current one, OnUpdate ticks the room's tree and
 * sends the report, and the server's settlement notice can end the room at whatever point it
 * arrives. The update path and the notice path share IsSettleSent on the room's blackboard, so
 * whichever comes first reports and the other stays silent. Flags on the run's blackboard decide
 * which report is sent and when the state is left.
 */
using Client.Combat;
using Client.Core.Script;
using Client.Core.Session;
using Client.DungeonLink;
using DLProto;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>
/// Plays one room of a team run: the room goes on until the server settles it, whoever finished it; the local finish
/// reports the room's or the run's settlement once. Offline the room moves on by itself as alone.
/// </summary>
public class MultiPlayerPlayRoomFSMState : PlayRoomFSMState
{
    // The room settlement saves the heroes; a room left without one (offline) saves them on exit instead.
    private bool _heroesSaved;

    /// <summary>
    /// An event that OnLinkLost answers with true stops here: the other heroes go to
    /// OtherHeroTurnAI, if the room has a GameDL, and the base class does not see the event.
    /// </summary>
    public override void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args)
    {
        if (MultiPlayerLink.OnLinkLost(RequiredDungeon, gameStateEvent))
        {
            RoomCtx.GameDL?.OtherHeroTurnAI();
            return;
        }

        base.OnGameEvent(gameStateEvent, args);
    }

    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
        switch (dungeonEvent)
        {
            case DungeonEvent.NotifyAboutToSettleRoom:
                Log.Info("OnNotifyAboutToSettleRoom");
                // The countdown is dropped silently once the run is settled, or when the room or
                // the payload is missing.
                if (!RequiredDungeon.Blackboard.IsSettled && Room?.RoomBlackboard is { } countdownRoom && args is NotifyAboutToSettleRoomEventArgs { Notify: { } about })
                {
                    countdownRoom.SettleRoomCountdown = about.Countdown;
                }

                break;
            case DungeonEvent.NotifySettleRoom:
                // Arguments of another type give a null notice; the room still ends, only without
                // the server's values.
                OnNotifySettleRoom((args as NotifySettleRoomEventArgs)?.Notify);
                break;
            default:
                base.OnDungeonEvent(dungeonEvent, args);
                break;
        }
    }

    /// <summary>Reports the room's end: the exit taken and the next room; the heroes are saved and the local one gains the room's MP.</summary>
    public void SyncSettleRoom()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        Log.Info("SyncSettleRoom " + blackboard.CurrentRoomName);
        var request = new SettleRoomRequest
        {
            Settle = new SettleRoomResult
            {
                CurrentRoomName = blackboard.CurrentRoomName ?? string.Empty,
                CurrentRoomStageIndex = blackboard.CurrentRoomStageIndex,
                NextRoomName = blackboard.NextRoomName ?? string.Empty,
                NextRoomStageIndex = blackboard.NextRoomStageIndex,
                CurrentExitDirection = blackboard.CurrentRoomExitDirection,
                CurrentExitTelePoint = blackboard.CurrentRoomExitTelePoint,
            },
        };
        blackboard.CurrentSettle = request.Settle.Clone();
        // This also raises _heroesSaved, so an exit after the link is lost does not add the room's
        // MP a second time.
        SaveHeroes(dungeon);
        MultiPlayerLink.Send(dungeon, GameParticipantProtocolId.SettleRoom, request);
    }

    /// <summary>
    /// Reports the end of the whole run; unlike SyncSettleRoom it neither stores CurrentSettle nor
    /// saves the heroes.
    /// </summary>
    public void SyncSettleDungeon()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        Log.Info("SyncSettleDungeon IsLastRoomPassed = {0}", blackboard.IsLastRoomPassed);
        MultiPlayerLink.Send(dungeon, GameParticipantProtocolId.SettleDungeon, new SettleDungeonRequest
        {
            IsLastRoomPassed = blackboard.IsLastRoomPassed,
            Progress = blackboard.CurrentProgress?.Clone(),
        });
    }

    protected override void OnEnter()
    {
        _heroesSaved = false;
        var dungeon = RequiredDungeon;
        Log.Info("Entering {0}. IsRoomPlayed = {1}", GetType().Name, dungeon.Blackboard.IsRoomPlayed);
        // The base entry starts the room and the lockstep, advances and sets IsRoomPlayed. With
        // the flag already set only the advance is left to do, and not for a finished room,
        // because AdvanceRoom resets the run's IsFinished and IsLastRoomPassed.
        if (!dungeon.Blackboard.IsRoomPlayed)
        {
            base.OnEnter();
        }
        else if (Room?.RoomBlackboard is { IsFinished: false })
        {
            AdvanceRoom();
        }
    }

    protected override void OnUpdate()
    {
        var dungeon = RequiredDungeon;
        var blackboard = dungeon.Blackboard;
        if (Room is not { RoomBlackboard: { } roomBlackboard } room)
        {
            return;
        }

        // A room that finishes inside this step is reported on the next update, not in the same
        // one.
        if (!roomBlackboard.IsFinished)
        {
            Step(room, blackboard);
            return;
        }

        bool online = MultiPlayerLink.IsOnline(dungeon);
        // True for a passed room with another ordinary room after it. If the next room is final
        // this is false, and the run's settlement is reported instead of the room's.
        bool movesOnAlone = !roomBlackboard.IsManualExit && blackboard.IsLastRoomPassed && !blackboard.NextRoomIsFinal;
        if (!roomBlackboard.IsSettleSent)
        {
            // Set before the branches and also without a link, so a report that could not be sent
            // is not tried again on later updates.
            roomBlackboard.IsSettleSent = true;
            if (movesOnAlone)
            {
                if (online)
                {
                    SyncSettleRoom();
                }

                return;
            }

            if (roomBlackboard.IsManualExit)
            {
                if (online)
                {
                    Log.Info("SendManualExitDungeon " + blackboard.CurrentRoomName);
                    MultiPlayerLink.Send(dungeon, GameParticipantProtocolId.ManualExitDungeon, new ManualExitDungeonRequest());
                }
            }
            else if (online)
            {
                SyncSettleDungeon();
            }
        }

        // Online, passing the room is not enough to leave: the state waits for the server's notice
        // or the end of the run. Offline no notice will come, so movesOnAlone suffices.
        if (blackboard.IsFinished || (blackboard.IsOfflineMode && movesOnAlone))
        {
            OwnerFSM?.ChangeState(Dungeon.SettleRoomFSMStateName);
            return;
        }

        if (!blackboard.IsOfflineMode)
        {
            // Online, the finished room keeps running while the server's settlement is awaited.
            Step(room, blackboard);
        }
    }

    /// <summary>
    /// Does not call the base exit, which saves the heroes and adds MP unconditionally: after
    /// SyncSettleRoom a gain of 20 would become 40. Only an offline room not yet saved is handled
    /// here.
    /// </summary>
    protected override void OnExit()
    {
        Log.Info(GetType().Name + " exited.");
        var dungeon = RequiredDungeon;
        if (dungeon.Blackboard.IsOfflineMode && !_heroesSaved)
        {
            SaveHeroes(dungeon);
        }
    }

    private void Step(Rooms.DungeonRoom room, DungeonBlackboard blackboard)
    {
        // Frames are counted even after the run has finished; only the tree stops.
        room.FrameCounter++;
        if (!blackboard.IsFinished)
        {
            TickTree();
        }
    }

    /// <summary>
    /// Ends the room on the server's word, even if the local player is still playing. Without a
    /// room blackboard the notice is ignored and the state stays.
    /// </summary>
    private void OnNotifySettleRoom(NotifySettleRoom? notify)
    {
        Log.Info("OnNotifySettleRoom");
        var dungeon = (MultiPlayerDungeon)RequiredDungeon;
        if (Room?.RoomBlackboard is not { } roomBlackboard)
        {
            return;
        }

        if (Room is Rooms.GenericRoom generic)
        {
            generic.EndAsSettled();
        }

        roomBlackboard.IsFinished = true;

        // The scripts finish a run when they see its last room end, but this room leaves play before their next
        // update: the run's settlement would wait for them for good.
        if (dungeon.Blackboard.NextRoomIsFinal)
        {
            dungeon.Blackboard.IsFinished = true;
        }
        // ServerSettle is set only for the duration of OverwriteSettleRoom. This comes before
        // SyncSettleRoom, which builds its request from the blackboard and so picks up whatever
        // was overwritten there.
        if (notify?.Settle is { } settle)
        {
            dungeon.Blackboard.ServerSettle = settle.Clone();
            dungeon.OverwriteSettleRoom();
            dungeon.Blackboard.ServerSettle = null;
        }

        // Reached with the flag unset when the notice came before the local finish was reported;
        // the room's settlement is then sent, even if the next room is final.
        if (!roomBlackboard.IsSettleSent)
        {
            roomBlackboard.IsSettleSent = true;
            if (MultiPlayerLink.IsOnline(dungeon))
            {
                SyncSettleRoom();
            }
        }

        OwnerFSM?.ChangeState(Dungeon.SettleRoomFSMStateName);
    }

    private void SaveHeroes(Dungeon dungeon)
    {
        _heroesSaved = true;
        if (Room?.RoomBlackboard is { } roomBlackboard)
        {
            foreach (var hero in roomBlackboard.Heroes.Values)
            {
                HeroManager.SaveHero(hero);
            }
        }

        // With 90 MP, a gain of 20 and a maximum of 100, the hero ends at 100, not 110.
        if (RoomFlow.LocalHero(dungeon)?.Life is { } life && Room is { } room)
        {
            life.Mp = RoomFlow.GainMp(life.Mp, room.Setting.MpAdd, life.Attribute?.GetMaxMP());
        }
    }
}
