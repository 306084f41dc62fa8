using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Room action: the announcement of the room's surprise, a loot born effect at the surprise's born point. It does
/// not mark the surprise given, so it may show again until the surprise itself comes.
/// </summary>
public abstract class PreludeEvent : RoomAction
{
    protected sealed override bool? Act(DungeonRoomBlackboard room)
    {
        if (RoomSurprise.Current(room) is { } surprise && CanExecutePrelude(room, surprise))
        {
            RoomSurprise.RequireDropLoot(surprise);
            LootManager.CreateLootBornEffect(surprise.Int32Param1, surprise.BornGroup, surprise.BornPoint);
        }

        return true;
    }

    protected abstract bool CanExecutePrelude(DungeonRoomBlackboard room, SurpriseSetting surprise);
}

/// <summary>The prelude of a surprise given before the room's monsters are born.</summary>
public sealed class PrePreludeEvent : PreludeEvent
{
    protected override bool CanExecutePrelude(DungeonRoomBlackboard room, SurpriseSetting surprise) =>
        !room.PreSurpriseEventExecuted && RoomSurprise.Timed(surprise, SurpriseBornTiming.PreBornMonster);
}

/// <summary>The prelude of a surprise given once the room is won.</summary>
public sealed class PostPreludeEvent : PreludeEvent
{
    protected override bool CanExecutePrelude(DungeonRoomBlackboard room, SurpriseSetting surprise) =>
        !room.PostSurpriseEventExecuted && RoomSurprise.Timed(surprise, SurpriseBornTiming.PostRoomSuccess);
}
