using Client.Core.Session;

namespace Client.Dungeon.Run;

/// <summary>The standard room linking; a settlement arriving while it links belongs to no room and is ignored.</summary>
public class MultiPlayerLinkRoomFSMState : LinkRoomFSMState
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
        if (dungeonEvent != DungeonEvent.NotifySettleRoom)
        {
            base.OnDungeonEvent(dungeonEvent, args);
        }
    }
}
