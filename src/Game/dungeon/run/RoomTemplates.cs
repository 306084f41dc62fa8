using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>
/// Which room class each room template name of one dungeon family makes. Names are compared ignoring case; a name the
/// family does not know makes no room.
/// </summary>
public sealed class RoomTemplates
{
    private delegate DungeonRoom? RoomMaker(Dungeon dungeon, string roomName, DungeonFSMState roomFSMState, DungeonRoomSetting roomSetting);

    private readonly List<(string[] Names, RoomMaker Make)> _rows = [];

    /// <summary>A family whose only room template is "Generic", the room every family can make.</summary>
    public static RoomTemplates WithGeneric() => new RoomTemplates().Add<GenericRoom>("Generic");

    /// <summary>The names that make rooms of class T in this family.</summary>
    public RoomTemplates Add<T>(params string[] names)
        where T : DungeonRoom, new()
    {
        _rows.Add((names, (dungeon, roomName, state, setting) => dungeon.AddRoom<T>(roomName, state, setting)));
        return this;
    }

    /// <summary>The room the template name makes, entered in the dungeon's rooms; none, with the error logged, for a blank or unknown name.</summary>
    public DungeonRoom? Create(Dungeon dungeon, string roomName, string? roomTemplate, DungeonFSMState roomFSMState, DungeonRoomSetting roomSetting)
    {
        ArgumentNullException.ThrowIfNull(dungeon);
        if (string.IsNullOrWhiteSpace(roomTemplate))
        {
            Log.Error("Invalid roomTemplate.");
            return null;
        }

        foreach (var (names, make) in _rows)
        {
            if (Array.Exists(names, name => string.Equals(name, roomTemplate, StringComparison.InvariantCultureIgnoreCase)))
            {
                return make(dungeon, roomName, roomFSMState, roomSetting);
            }
        }

        Log.Error("Can't create room by template " + roomTemplate);
        return null;
    }
}
