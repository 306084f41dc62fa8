using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;

namespace Client.Tests.Dungeon.Run;

/// <summary>A team run whose rooms carry no rules of their own, so that a test of the team flow decides itself what a room does.</summary>
public sealed class TeamDungeon : MultiPlayerDungeon
{
    public DungeonFSMState State(string name) => (DungeonFSMState)(Fsm!.GetStateByName(name) ?? throw new KeyNotFoundException(name));

    protected override DungeonRoom? CreateViaRoomTemplate(string roomName, string roomTemplate, DungeonFSMState roomFSMState, DungeonRoomSetting roomSetting) =>
        AddRoom<DungeonRoom>(roomName, roomFSMState, roomSetting);
}
