using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>One spawn entry of a room: which monster appears where, with its effect, groups, drops and pre-drawn loot rolls.</summary>
public sealed class MonsterBornSetting
{
    public int Id;

    /// <summary>0 or less: the room entry's realm level.</summary>
    public int JingJie;

    /// <summary>Empty for the room's ungrouped born points.</summary>
    public string BornGroup = string.Empty;

    /// <summary>Born-point number in the group (in number-gate rooms, a spawn group's id).</summary>
    public int BornPoint;

    /// <summary>Above 0: the born point was drawn from this script pool at conversion.</summary>
    public int BornPoolId;

    public int BornPoolColumn;

    public string BornEffectABName = string.Empty;

    public string BornEffectAssetName = string.Empty;

    /// <summary>Frames the born effect plays before the monster appears.</summary>
    public int BornEffectTime;

    public bool HideBornEffect;

    /// <summary>The air-wall group this monster holds closed.</summary>
    public string AirWallGroup = string.Empty;

    public string DeathTriggerGroup = string.Empty;

    /// <summary>Chance of a spirit-orb drop in ten-thousandths.</summary>
    public int LingQiDrop;

    public int LootDropId;

    public int LootDropCount;

    /// <summary>One roll of 0 to 10000 per loot of the first table.</summary>
    public List<uint> LootRandomValues = new();

    public int LootDropId2;

    public int LootDropCount2;

    public List<uint> LootRandomValues2 = new();

    public int MonsterExp;

    public int MonsterMp;

    public Fraction MonsterHpFactor;

    public Fraction MonsterAttackFactor;
}
