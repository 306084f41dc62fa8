using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;

namespace Client.Dungeon.Run;

/// <summary>A run whose rooms are generic ones and those of its own template.</summary>
public sealed class RpgDungeon : GenericDungeon
{
    private static readonly RoomTemplates Templates = RoomTemplates.WithGeneric();

    protected override DungeonRoom? CreateViaRoomTemplate(string roomName, string roomTemplate, DungeonFSMState roomFSMState, DungeonRoomSetting roomSetting) =>
        Templates.Create(this, roomName, roomTemplate, roomFSMState, roomSetting);
}
