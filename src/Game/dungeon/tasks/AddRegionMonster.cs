using Client.Combat;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Places the room's trigger regions; each placed one waits in the room's list until a hero enters it.</summary>
public sealed class AddRegionMonster : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        foreach (var region in room.OwnerRoom.Setting.RegionMonsters)
        {
            if (MonsterManager.CreateRegionMonster(region) is { RegionName: { } name })
            {
                room.RegionMonsters.Add(name);
            }
            else
            {
                Log.Error("Create RegionMonster failed. RegionMonsterId = " + region.Name + ".");
            }
        }

        EndAction(true);
    }
}
