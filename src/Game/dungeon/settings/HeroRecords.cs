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
    /// <summary>A wardrobe weapon kind: sword 3, knife 4, pencil 5, fan 6.</summary>
    public byte WeaponType;

    public string ResName = string.Empty;
}

/// <summary>A weapon type: its model prefix and ability group.</summary>
public sealed class WeaponTypeData
{
    public byte WeaponType;

    public string Prefix = string.Empty;

    public string AbilityGroup = string.Empty;
}
