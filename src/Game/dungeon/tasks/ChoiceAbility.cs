using Client.Core.Script;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Room action: every hero of the room that gained levels since the last choice is offered that many ability
/// choices, and its count starts again from 0.
/// </summary>
public sealed class ChoiceAbility : RoomAction
{
    public const string ShowChoiceAbilityEvent = "ShowChoiceAbility";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var records = RoomTask.Dungeon(room).AllHeroes;
        var heroes = room.HeroesInKeyOrder;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero.Storage?.HeroName is not { } name || !records.TryGetValue(name, out var record))
            {
                continue;
            }

            int added = record.LevelAdded;
            record.LevelAdded = 0;
            if (added > 0)
            {
                LuaMessenger.Broadcast_Int(ShowChoiceAbilityEvent, added);
            }
        }

        return true;
    }
}
