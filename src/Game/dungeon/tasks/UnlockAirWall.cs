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
        var groups = room.AirWallGroupsInKeyOrder;
        for (int i = 0; i < groups.Count; i++)
        {
            if (room.AirWallCounter[groups[i]] <= 0)
            {
                _released.Add(groups[i]);
            }
        }

        if (_released.Count == 0)
        {
            return null;
        }

        for (int i = 0; i < _released.Count; i++)
        {
            var group = _released[i];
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
