using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the room's surprise is given, once per room and timing: its loot drops at its born point.</summary>
public abstract class SurpriseEvent : RoomAction
{
    protected sealed override bool? Act(DungeonRoomBlackboard room)
    {
        if (RoomSurprise.Current(room) is { } surprise && CanExecuteSurprise(room, surprise))
        {
            RoomSurprise.RequireDropLoot(surprise);
            SurpriseLoot.Drop(room, surprise);
            OnSurpriseGiven(room, surprise);
        }

        return true;
    }

    protected abstract bool CanExecuteSurprise(DungeonRoomBlackboard room, SurpriseSetting surprise);

    protected virtual void OnSurpriseGiven(DungeonRoomBlackboard room, SurpriseSetting surprise)
    {
    }
}

/// <summary>The surprise given before the room's monsters are born.</summary>
public sealed class PreSurpriseEvent : SurpriseEvent
{
    protected override bool CanExecuteSurprise(DungeonRoomBlackboard room, SurpriseSetting surprise) =>
        !room.PreSurpriseEventExecuted && RoomSurprise.Timed(surprise, SurpriseBornTiming.PreBornMonster);

    protected override void OnSurpriseGiven(DungeonRoomBlackboard room, SurpriseSetting surprise) => room.PreSurpriseEventExecuted = true;
}

/// <summary>The surprise given once the room is won.</summary>
public sealed class PostSurpriseEvent : SurpriseEvent
{
    protected override bool CanExecuteSurprise(DungeonRoomBlackboard room, SurpriseSetting surprise) =>
        !room.PostSurpriseEventExecuted && RoomSurprise.Timed(surprise, SurpriseBornTiming.PostRoomSuccess);

    protected override void OnSurpriseGiven(DungeonRoomBlackboard room, SurpriseSetting surprise) => room.PostSurpriseEventExecuted = true;
}
