/*
 * Numbers the messages by the ushort id in each message's header; the dispatcher sizes its handler
 * table by Num and refuses ids from Num up, so a new id must stay below it.
 */
namespace Client.DungeonLink;

/// <summary>The ids of the dungeon server's messages; 3 to 8 are not used.</summary>
public enum GameParticipantProtocolId : ushort
{
    Ping = 1,
    Pong = 2,
    ClientReplaced = 9,
    Attach = 10,
    NotifyChooseRoom = 11,
    ChooseRoom = 12,
    NotifySyncProgress = 13,
    DungeonProgress = 14,
    NotifyLoadRoom = 15,
    RoomLoaded = 16,
    NotifyGameStart = 17,
    GameFrame = 18,
    GameAction = 19,
    SettleRoom = 20,
    NotifyAboutToSettleRoom = 21,
    NotifySettleRoom = 22,
    ManualExitDungeon = 23,
    SettleDungeon = 24,
    NotifyAttachDungeon = 25,
    NotifyDetachDungeon = 26,
    NotifyLeaveDungeon = 27,
    Num = 28,
}
