namespace Client.Dungeon.Run;

/// <summary>The dungeon server's notifications that reach the current run without passing the game state machine.</summary>
public enum DungeonEvent
{
    ForceClose = 0,
    NotifyChooseRoom = 1,
    NotifySyncProgress = 2,
    NotifyDungeonProgress = 3,
    NotifyLoadRoom = 4,
    NotifyGameStart = 5,
    NotifyAboutToSettleRoom = 6,
    NotifySettleRoom = 7,
    NotifyAttachDungeon = 8,
    NotifyDetachDungeon = 9,
    NotifyLeaveDungeon = 10,
}
