using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Starts the room's section count before the first wave; the room reset removes it again.</summary>
public sealed class RegNumberSection : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        room.Variables[NumberSection.Name] = new BBVariable<int> { Name = NumberSection.Name, Value = -1 };
        room.NumberGate.IsRunning = true;
        return true;
    }
}
