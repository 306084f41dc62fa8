using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat;

/// <summary>Makes dropped loot: a logic object with the loot's record at its drop point.</summary>
public static class LootManager
{
    /// <summary>None, logged, when the loot has no record.</summary>
    public static LLoot? CreateLoot(int lootId, FVector2 position, NumGateItemData? numGateData = null)
    {
        var setting = LootSettingManager.Instance.GetLootSetting(lootId);
        if (setting is null)
        {
            Log.Error("Get loot setting by id [{0}] failed.", lootId);
            return null;
        }

        var go = new LGameObject("Loot:" + lootId);
        go.transform!.position = position;
        var loot = go.AddComponent<LLoot>();
        loot.Setting = setting;
        loot.NumGateData = numGateData;
        return loot;
    }

    /// <summary>The script loot manager fills a gate's display data; the client does not have it yet.</summary>
    public static void SetNumGateData(LootSetting setting, NumGateItemData data) =>
        throw new NotSupportedException("LootManager.SetNumGateData needs the script loot manager, which is not part of the client yet");
}

/// <summary>A loot lying in the room.</summary>
public sealed class LLoot : LBehavior
{
    public LootSetting? Setting;

    public NumGateItemData? NumGateData;
}
