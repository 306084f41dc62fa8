using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Room action, run at every tick: the air walls of each counted group whose monsters are all gone disappear. A group
/// never counted is never released here. It ends as optional.
/// </summary>
public sealed class UnlockAirWall : RoomAction
{
    private readonly List<string> _released = new();

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        _released.Clear();
        foreach (var (group, count) in room.AirWallCounter)
        {
            if (count <= 0)
            {
                _released.Add(group);
            }
        }

        foreach (var group in _released)
        {
            room.AirWallCounter.Remove(group);
            if (room.AirWalls.TryGetValue(group, out var walls))
            {
                foreach (var wall in walls.Values)
                {
                    wall.Disappear();
                }

                room.AirWalls.Remove(group);
            }
        }

        return null;
    }
}
