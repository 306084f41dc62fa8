using Client.Dungeon.Settings;

namespace Client.Presentation;

/// <summary>What the hall scripts know of a player they show: role, looks and walking speed.</summary>
public sealed class RPGPlayerData
{
    public uint RoleId;

    /// <summary>The clothes' wardrobe id.</summary>
    public int WardrobeId;

    public int Sex;

    public WeaponData? Weapon;

    /// <summary>Wardrobe ids of the back piece and the mount; 0 or less is none.</summary>
    public int BackId;

    public int RideId;

    /// <summary>Units per second.</summary>
    public float MoveSpeed;
}
