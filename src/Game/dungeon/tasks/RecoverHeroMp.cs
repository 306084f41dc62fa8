using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Gives every hero of the room the MP the scripts hold under "RecoverMp"; without it nothing changes.</summary>
public sealed class RecoverHeroMp : RoomAction
{
    public const string RecoverMpName = "RecoverMp";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var mp = room.GetLuaLong(RecoverMpName);
        if (mp > LuaLong.Zero)
        {
            var heroes = room.HeroesInKeyOrder;
            for (int i = 0; i < heroes.Count; i++)
            {
                var hero = heroes[i];
                hero.Life?.AddMP(mp);
            }
        }

        return true;
    }
}
