using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Combat;

/// <summary>The script ability container as the system calls it: each operation is a method call on the script table.</summary>
[LuaTableBridge(typeof(LuaAbilityContainerBridge))]
public interface LuaAbilityContainer
{
    bool Spelling { get; }

    /// <summary>The container's list of ability indexes; the container holds the handle, so the reader never releases it.</summary>
    LuaTable? AbilityIndexes { get; }

    void Init();

    void SetCSContainer(LAbilityContainer? container);

    void SetSHero(SHero sHero);

    void SetLuaAttribute(LuaTable attribute, bool isFaXiang);

    void Update();

    void AddAbility(string abilityKey);

    /// <summary>The ability at the index; the container holds the record's handle, so the reader never releases it.</summary>
    LuaAbilityInfo? GetAbilityInfoByIndex(int index);

    void PreSpellAbilityByIndex(int index);

    bool SpellAbilityByIndex(int index);

    void BreakSpell();

    void SetNormalAbility(string abilityKey);

    void Reset();

    void OnDied();

    void MarkPlayerHero(bool isPlayerHero);

    FScalar GetAlertRadius();

    FScalar GetAttackRadius();

    void TriggerEvent(int code, LuaTable? data);
}

/// <summary>One ability of a script container, read by the AI.</summary>
[LuaTableBridge(typeof(LuaAbilityInfoBridge))]
public interface LuaAbilityInfo
{
    string Name { get; }

    string AbilityKey { get; }

    float SpellRange { get; }

    int SpellCD { get; }

    bool IsManual { get; }

    bool NeedBaTi { get; }

    bool NeedHiding { get; }

    int LifeTeam { get; }

    bool CanSpell();
}

/// <summary>The scripts' global hero definition table "HeroDefine".</summary>
[LuaTableBridge(typeof(LuaHeroDefineBridge))]
public interface LuaHeroDefine
{
    FScalar MoveCenterRadius { get; }

    FVector2 MoveCenterOffset { get; }

    FVector2 FirePosOffset { get; }

    FVector2 HitPosOffset { get; }

    FScalar HitColliderRadius { get; }

    LuaTable? XianQiOffset { get; }

    float PreShieldHp { get; }

    int MaxShieldNum { get; }
}
