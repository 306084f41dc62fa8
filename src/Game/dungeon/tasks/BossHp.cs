using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>The HP the scripts hold for a solo boss, applied when the boss is made and kept in line afterwards.</summary>
internal static class BossHp
{
    public const string MissingBornPointText = "Can't find born point number {0}";

    /// <summary>Every living monster of the room takes the HP, clamped to its maximum.</summary>
    public static void CoverLiving(DungeonRoomBlackboard room, LuaLong hp)
    {
        foreach (var monster in room.Monsters.Values)
        {
            if (monster.Life is { IsDead: false } life)
            {
                life.CoverHp(hp);
            }
        }
    }

    /// <summary>
    /// Makes the boss from a copy of its record carrying the scripts' maximum HP: the record itself is shared by every
    /// later monster of that id and level, which keep their own HP.
    /// </summary>
    public static bool Born(DungeonRoomBlackboard room, string taskName, int monsterId, int settingJingJie, int jingJie, LBornPoint point, LuaLong hp, LuaLong maxHp)
    {
        if (MonsterSettingManager.Instance.GetMonsterSetting(monsterId, settingJingJie) is not { } setting)
        {
            Log.Error(taskName + " failed. MonsterSetting is null.");
            return false;
        }

        var factor = room.AttribFactor ?? new StageClearAttribFactor();
        var boss = MonsterManager.CreateMonster(setting.WithHp(maxHp), jingJie, point.BornPosition, (int)LifeTeam.Monster, 0, 0, 0, [], 0, 0, 0, 0, [], factor.Hp, factor.Attack);
        boss.Life?.CoverHp(hp);
        return true;
    }
}
