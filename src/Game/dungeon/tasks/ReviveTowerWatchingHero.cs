using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: as the single-player revive, and the revive is uploaded with the next frame whether or not one happened.</summary>
public sealed class ReviveTowerWatchingHero : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var game = room.OwnerRoom.GameDL ?? throw new InvalidOperationException("the revive is uploaded by the room's game component");
        game.PlayerHero?.Life?.Revive();
        game.SendRevive();
        return true;
    }
}
