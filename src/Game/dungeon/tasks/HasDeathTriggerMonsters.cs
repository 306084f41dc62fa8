using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Death-trigger monsters are filed for a frame to come (or one just passed).</summary>
public sealed class HasDeathTriggerMonsters : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.DeathTriggerMonsters.Count > 0;
}
