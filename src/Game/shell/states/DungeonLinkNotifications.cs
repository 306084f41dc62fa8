/*
 * Turns room-flow messages from the dungeon link into events on the current run. After Register
 * has installed an instance, Notify looks up the run, has EventOf pair the protocol id with a
 * DungeonEvent and its arguments, and passes both to the run's OnDungeonEvent. No state is kept
 * here, so each call sees whichever run is current then.
 */
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.DungeonLink;
using DLProto;
using Google.Protobuf;

namespace Client.Shell.States;

/// <summary>The dungeon server's room-flow notifications as events of the dungeon host's current run.</summary>
public sealed class DungeonLinkNotifications : IDungeonNotifications
{
    /// <summary>Hands the link its way to the current run; handing it in again changes nothing.</summary>
    public static void Register() => GameWorldClient.Notifications = new DungeonLinkNotifications();

    public bool HasCurrentDungeon => GameClientDL.InstanceOrNone?.CurrentDungeon is not null;

    public void Notify(GameParticipantProtocolId protocolId, IMessage notify)
    {
        // The run is checked before the id is translated, so without a run even an unknown id
        // returns quietly; with one it throws.
        if (GameClientDL.InstanceOrNone?.CurrentDungeon is not { } dungeon)
        {
            return;
        }

        var (dungeonEvent, args) = EventOf(protocolId, notify);
        dungeon.OnDungeonEvent(dungeonEvent, args);
    }

    /// <summary>
    /// Each cast relies on the id and message type matching, and a mismatch throws
    /// InvalidCastException. NotifySyncProgress, NotifyLoadRoom and NotifyGameStart drop the
    /// message and give null arguments, so the run's handler learns only that they happened. A new
    /// notification needs an arm here, or it reaches the throwing default.
    /// </summary>
    private static (DungeonEvent Event, DungeonEventArgs? Args) EventOf(GameParticipantProtocolId protocolId, IMessage notify) =>
        protocolId switch
        {
            GameParticipantProtocolId.NotifyChooseRoom => (DungeonEvent.NotifyChooseRoom, new NotifyChooseRoomEventArgs { Notify = (NotifyChooseRoom)notify }),
            GameParticipantProtocolId.NotifySyncProgress => (DungeonEvent.NotifySyncProgress, null),
            GameParticipantProtocolId.DungeonProgress => (DungeonEvent.NotifyDungeonProgress, new DungeonProgressEventArgs { Notify = (NotifyDungeonProgress)notify }),
            GameParticipantProtocolId.NotifyLoadRoom => (DungeonEvent.NotifyLoadRoom, null),
            GameParticipantProtocolId.NotifyGameStart => (DungeonEvent.NotifyGameStart, null),
            GameParticipantProtocolId.NotifyAboutToSettleRoom =>
                (DungeonEvent.NotifyAboutToSettleRoom, new NotifyAboutToSettleRoomEventArgs { Notify = (NotifyAboutToSettleRoom)notify }),
            GameParticipantProtocolId.NotifySettleRoom => (DungeonEvent.NotifySettleRoom, new NotifySettleRoomEventArgs { Notify = (NotifySettleRoom)notify }),
            GameParticipantProtocolId.NotifyDetachDungeon => (DungeonEvent.NotifyDetachDungeon, new NotifyDetachDungeonEventArgs { Notify = (NotifyDetachDungeon)notify }),
            GameParticipantProtocolId.NotifyLeaveDungeon => (DungeonEvent.NotifyLeaveDungeon, new NotifyLeaveDungeonEventArgs { Notify = (NotifyLeaveDungeon)notify }),
            _ => throw new ArgumentOutOfRangeException(nameof(protocolId), protocolId, "not a notification of the room flow"),
        };
}
