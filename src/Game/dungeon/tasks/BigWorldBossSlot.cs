using Client.Combat;
using Client.Dungeon.Rooms;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// A big-world boss slot as the scripts describe it in the room's 64-bit values, each named by the slot followed by
/// a suffix; its born point is number 2 for the second slot and 1 for any other, in the group "JYB" when the room has it.
/// </summary>
internal static class BigWorldBossSlot
{
    public const string Id = "Id";
    public const string JingJie = "JingJie";
    public const string Hp = "Hp";
    public const string MaxHp = "MaxHp";
    public const string ServerIndex = "ServerIndex";
    public const string ClientIndex = "ClientIndex";

    private const string SecondSlot = "BigWorldBoss2";
    private const string BornGroup = "JYB";

    public static LuaLong Value(DungeonRoomBlackboard room, string bossIndex, string suffix) => room.GetLuaLong(bossIndex + suffix);

    public static int BornPointNumber(string bossIndex) => string.Equals(bossIndex, SecondSlot, StringComparison.OrdinalIgnoreCase) ? 2 : 1;

    /// <summary>The slot's born point; a missing one is logged with its number.</summary>
    public static LBornPoint? BornPoint(DungeonRoomBlackboard room, string bossIndex)
    {
        int number = BornPointNumber(bossIndex);
        var point = room.GetBornPoint(BornGroup, number);
        if (point is null)
        {
            Log.Error(BossHp.MissingBornPointText, number);
        }

        return point;
    }

    /// <summary>The first monster of the room with the id, in the map's order, dead or alive.</summary>
    public static LMonster? First(DungeonRoomBlackboard room, LuaLong id)
    {
        foreach (var monster in room.Monsters.Values)
        {
            if (monster.MonsterId == id.Value)
            {
                return monster;
            }
        }

        return null;
    }

    /// <summary>The first living monster of the room with the id.</summary>
    public static LLife? FirstLiving(DungeonRoomBlackboard room, LuaLong id)
    {
        foreach (var monster in room.Monsters.Values)
        {
            if (monster.MonsterId == id.Value && monster.Life is { IsDead: false } life)
            {
                return life;
            }
        }

        return null;
    }
}
