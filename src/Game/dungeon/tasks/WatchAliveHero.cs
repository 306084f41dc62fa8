using Client.Core.Messenger;
using Client.Dungeon.Rooms;
using Client.Presentation;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Room action of multi-player rooms: once the player's hero is dead, the camera follows the first other hero still
/// alive. It fails when the room already watches or no other hero lives, and then leaves the camera alone.
/// </summary>
public sealed class WatchAliveHero : RoomAction
{
    public const string EnterWatchModeEvent = "EnterWatchMode";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (room.IsWatchMode)
        {
            return false;
        }

        var player = room.OwnerRoom.GameDL?.PlayerHero;
        var heroes = room.HeroesInKeyOrder;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (ReferenceEquals(hero, player) || hero.Life is not { IsDead: false })
            {
                continue;
            }

            room.IsWatchMode = true;
            CameraProxy.Instance?.SetTarget(hero.View?.GameObject);
            Messenger.Broadcast(EnterWatchModeEvent);
            return true;
        }

        return false;
    }
}
