using Client.Core.Script.Binding;
using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// What carries one hero through a whole run: identity and looks, level, the life, ability and movement records,
/// run counters, companion and pet data and the abilities granted in the run. The scripts fill and read it.
/// </summary>
public sealed class SHero : IDisposable
{
    public uint HeroHashId;
    public string HeroName = string.Empty;
    public long BattlePoint;
    public uint HeroRoleId;
    public uint TitleId;
    public int Sex;
    public int WardrobeId;
    public int RideId;
    public int BackId;
    public int XianQiId;
    public LuaLong Level;
    public LuaLong Exp;
    public int NextLevelExp;
    public int LevelAdded;
    public int HunJing;
    public SLife? Life;
    public SAbilityContainer? AbilityContainer;
    public SMovement? Movement;
    public WeaponData? WeaponData;
    public WeaponTypeData? WeaponTypeData;
    public LuaLong LingQiGain = LuaLong.Zero;
    public int MaxLingQi = 2;
    public uint KillMonsterCount;
    public uint KillBossCount;
    public LuaLong DamageStatistics = LuaLong.Zero;
    public int UseHuLuCount;
    public int UseZhenlingCount;
    public Queue<int> LingQi = new();
    public LuaLong ReChoiceAbility = new(-1);
    public bool StartSkillSelect;
    public LuaLong ExtraGold;
    public int DieTwiceCount;
    public int HuluLv;
    public string HuluResName = string.Empty;
    public string HuluMainAbilityKey = string.Empty;
    public List<string> HuLuAbilityList = new();
    public string BianShenMainAbilityKey = string.Empty;
    public List<string> FaXiangAbilityList = new();
    public LuaTable? OtherTable;
    public int ShenTongId_1;
    public int ShenTongLv_1;
    public int ShenTongId_2;
    public int ShenTongLv_2;
    public PetData? PetData_1;
    public PetData? PetData_2;
    public List<string> WardrobeSkill = new();
    public bool IsInited;
    public string AIBehaviourName = string.Empty;
    public SortedDictionary<int, int> AbilityLevelDic = new();
    public bool IsRobot;
    public bool IsRobotMaster;
    private bool _disposed;

    /// <summary>The text form of <see cref="OtherTable"/> is made by the script dungeon manager, which this client does not include.</summary>
    public string SerializeOtherTableToString() =>
        throw new NotSupportedException("SHero.SerializeOtherTableToString needs the script dungeon manager, which is not part of the client yet");

    /// <summary>The script dungeon manager parses the text; this client does not include it.</summary>
    public void DeserializeOtherTableFromString(string text) =>
        throw new NotSupportedException("SHero.DeserializeOtherTableFromString needs the script dungeon manager, which is not part of the client yet");

    /// <summary>Once: the ability record, then the life record.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        AbilityContainer?.Dispose();
        Life?.Dispose();
    }
}
