using Client.Core.Table;
using Client.Player;
using Engine.Diagnostics;

namespace Client.Dungeon.Settings;

/// <summary>The weapon-type table: each wardrobe weapon kind's model folder and ability group.</summary>
public static class WeaponSetting
{
    public static Dictionary<int, WeaponTypeData> WeaponTypeDatas { get; } = [];

    /// <summary>The weapon's model from the wardrobe: its female model, whoever wears it; null, logged, for an unknown weapon.</summary>
    public static WeaponData? GetWeaponData(byte weaponType, uint weaponId)
    {
        if (WardrobeMgr.GetData((KE_WardrobeType)weaponType, weaponId) is not { } row)
        {
            Log.Error("WeaponSetting.GetWeaponData Error: weaponType=" + weaponType + " weaponId=" + weaponId);
            return null;
        }

        return new WeaponData { WeaponType = weaponType, ResName = row.ResFemale };
    }

    /// <summary>
    /// Reader of the "weaponType" table. A second load starts from an empty map, so reloading the same table does not
    /// fail on its own kinds; a kind twice in one table is an error that keeps the rows read so far.
    /// </summary>
    public static void LoadWeaponType(string tableName, byte[] bytes)
    {
        var table = new TabFileEx(bytes, tableName);
        WeaponTypeDatas.Clear();
        for (var row = 3; row <= table.Rows; row++)
        {
            var data = new WeaponTypeData
            {
                WeaponType = unchecked((byte)table.GetInt32(row, "WeaponType")),
                Prefix = table.GetString(row, "Prefix"),
                AbilityGroup = table.GetString(row, "AbilityGroup"),
            };
            WeaponTypeDatas.Add(data.WeaponType, data);
        }
    }
}
