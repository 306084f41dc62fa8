using yvLockstep;

namespace Client.Dungeon.Settings;

public enum LootType
{
    Hp = 1,
    Ability = 2,
    LingFu = 3,
    LingShi = 4,
    LingQi = 5,
    GateSkill = 1001,
    GateAttr = 1002,
    GateExp = 1003,
    GateDebuff = 1004,
    GateModifier = 1005,
}

/// <summary>What a dropped item looks like and what picking it up does.</summary>
public sealed class LootSetting
{
    public int Id;

    public string? Name;

    /// <summary>The name of this loot's objects, made at the first drop and kept with the record.</summary>
    public string? ObjectName;

    /// <summary>A <see cref="LootType"/>; above 1000 the loot of a number gate.</summary>
    public int Type;

    public string? AssetBundleName;

    public string? AssetName;

    public string? MarkerSprite;

    /// <summary>Pick-up trigger radius.</summary>
    public FScalar ColliderRadius;

    public FVector2 ColliderCenter;

    /// <summary>Compared without regard to case; actions the loot does not know go to the scripts.</summary>
    public string? TriggerAction;

    public int Int32Param1;
}
