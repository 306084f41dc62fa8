using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>The scripts' monster setting manager, found at "LuaMonsterSettingManager".</summary>
public interface LuaMonsterSettingManager
{
    /// <summary>The monster's description at the realm level, or null for a monster the scripts do not know.</summary>
    LuaMonsterSetting? GetMonsterSetting(int monsterId, int jingJie);

    LuaMonsterAbilityData? GetMonsterAbilityData(int monsterId, string abilityName);
}

public interface LuaMonsterSetting
{
    int Id { get; }

    string? Name { get; }

    string? AssetBundleName { get; }

    string? AssetName { get; }

    string? MarkerSprite { get; }

    /// <summary>Raw fixed point, as are the centre, speed, vision, patrol and dodge ranges.</summary>
    int ColliderRadius { get; }

    int ColliderCenterX { get; }

    int ColliderCenterY { get; }

    int Obstacle { get; }

    int MoveSpeed { get; }

    int Vision { get; }

    int PatrolRadius { get; }

    int DodgeFrames { get; }

    int DodgeRadius { get; }

    int BornFrames { get; }

    string? AIBehaviour { get; set; }

    IReadOnlyList<string>? Abilities { get; }

    IReadOnlyList<string>? Modifiers { get; }

    long Hp { get; }

    long Attack { get; }

    long DmgRV { get; }

    long DmgRP { get; }

    int AllSResist { get; }

    string? ResType { get; }

    int MonsterType { get; }

    string? DeadEffect { get; }

    string? HeadIcon { get; }

    int Weight { get; }

    int TotalSegment { get; }

    int Element { get; }
}

public interface LuaMonsterAbilityData
{
    string? PreSpellAnimationName { get; }

    int PreSpellAnimationLoop { get; }

    int PreSpellTime { get; }

    int PreSpellCanChangeLook { get; }

    string? SpellAnimationName { get; }

    int SpellAnimationLoop { get; }

    int SpellTime { get; }

    int SpellCanChangeLook { get; }

    string? PostSpellAnimationName { get; }

    int PostSpellAnimationLoop { get; }

    int PostSpellTime { get; }

    int PostSpellCanChangeLook { get; }

    FVector2 FirePosOffset { get; }

    FVector2 HitPosOffset { get; }
}
