using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Combat;

/// <summary>The monster component: here, the record it was made from.</summary>
public sealed class LMonster : LBehavior
{
    public MonsterSetting? Setting;
}
