/*
 * Entering the state clears the last server settlement and, if the link is online, sends one
 * attach request built from the local role, the host's token and the dungeon's id and index. It
 * then waits: the server's room-choice notice moves the machine on to choosing a room, while an
 * offline run makes the same move from its first update, with no notice. A forced close stops the
 * run instead.
 */
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.DungeonLink;
using DLProto;
using Engine.Diagnostics;
using Google.Protobuf;

namespace Client.Dungeon.Run;

/// <summary>Attaches the local player to the run on the server and waits for the first room choice to be asked for.</summary>
public class AttachGameWorldFSMState : DungeonFSMState
{
    /// <summary>The request of the local player: the token only when the host's text is a GUID, in its usual byte order.</summary>
    public static AttachRequest BuildAttach(uint roleId, string? token, int dungeonId, int dungeonIndex)
    {
        var request = new AttachRequest { RoleId = roleId, DungeonId = dungeonId, DungeonIndex = dungeonIndex };
        if (Guid.TryParse(token, out var guid))
        {
            // Guid.ToByteArray writes the first three groups little-endian and the rest as
            // printed: 00112233-4455-... starts 33 22 11 00 55 44.
            request.Token = ByteString.CopyFrom(guid.ToByteArray());
        }

        return request;
    }

    public override void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args)
    {
        // A true result means the link loss was dealt with here, so the base handler must not see
        // the event too.
        if (!MultiPlayerLink.OnLinkLost(RequiredDungeon, gameStateEvent))
        {
            base.OnGameEvent(gameStateEvent, args);
        }
    }

    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
        switch (dungeonEvent)
        {
            case DungeonEvent.NotifyChooseRoom:
                Log.Info(GetType().Name + " OnNotifyChooseRoom.");
                OwnerFSM?.ChangeState(Dungeon.ChooseRoomFSMStateName);
                break;
            case DungeonEvent.NotifyDungeonProgress:
            // Progress and settle notices are swallowed so that they don't reach the base handler
            // while attaching.
            case DungeonEvent.NotifySettleRoom:
                break;
            case DungeonEvent.ForceClose:
                StopDungeon();
                break;
            default:
                base.OnDungeonEvent(dungeonEvent, args);
                break;
        }
    }

    protected override void OnEnter()
    {
        Log.Info(GetType().Name + " entered.");
        AnnounceLoading(MultiPlayerDungeon.AttachGameWorldFSMStateName);
        var dungeon = RequiredDungeon;
        dungeon.Blackboard.ServerSettle = null;
        if (MultiPlayerLink.IsOnline(dungeon))
        {
            Log.Info(GetType().Name + " AttachGameWorld.");
            var host = GameClientDL.Instance;
            // A run without a setting attaches with dungeon id 0 rather than throwing.
            MultiPlayerLink.Send(dungeon, GameParticipantProtocolId.Attach, BuildAttach(Player.Player.me.RoleId, host.DungeonToken, dungeon.Setting?.Id ?? 0, host.DungeonIndex));
        }
    }

    protected override void OnUpdate()
    {
        if (RequiredDungeon.Blackboard.IsOfflineMode)
        {
            OwnerFSM?.ChangeState(Dungeon.ChooseRoomFSMStateName);
        }
    }
}
