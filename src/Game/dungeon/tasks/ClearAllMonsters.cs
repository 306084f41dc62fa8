using Client.Combat;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: every monster of the room disappears; a disappearance that changes the map does not disturb the walk.</summary>
public sealed class ClearAllMonsters : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var present = new List<LMonster>(room.Monsters.Values);
        foreach (var monster in present)
        {
            monster.GetComponent<LLife>()?.Disappear();
        }

        return true;
    }
}
