using Client.Core.Script;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Room action: every hero of the room that gained levels since the last choice is offered that many ability
/// choices, and its count starts again from 0.
/// </summary>
public sealed class ChoiceAbility : ActionTask
{
    public const string ShowChoiceAbilityEvent = "ShowChoiceAbility";

    protected override void OnExecute(Blackboard blackboard)
    {
        var room = blackboard as DungeonRoomBlackboard ?? throw new ArgumentException("the ability choice runs on a room blackboard", nameof(blackboard));
        var records = room.OwnerRoom.OwnerDungeon?.AllHeroes;
        foreach (var hero in room.Heroes.Values)
        {
            if (hero.Storage?.HeroName is not { } name || records is null || !records.TryGetValue(name, out var record))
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

        EndAction(true);
    }
}
