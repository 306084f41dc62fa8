namespace Client.Dungeon.Settings;

/// <summary>One pet slot of a hero.</summary>
public sealed class PetData
{
    public int nPetId;

    public int nStage;

    public int nLevel;

    public int nTransformId;
}

/// <summary>A hero's weapon model.</summary>
public sealed class WeaponData
{
    public int WeaponType;

    public string ResName = string.Empty;
}

/// <summary>A weapon type: its model prefix and ability group.</summary>
public sealed class WeaponTypeData
{
    public int WeaponType;

    public string Prefix = string.Empty;

    public string AbilityGroup = string.Empty;
}
