using Client.Dungeon.Settings;
using Client.Presentation;

namespace Client.Combat;

/// <summary>The scripts' loot manager, found at "Lua_LootManager": the actions the scripts define and the number-gate choices.</summary>
public interface ILuaLootManager
{
    void TriggerLoots(string action, int param);

    void SetNumGateData(LootSetting setting, NumGateItemData data);

    void TriggerNumGateLoots(LootSetting setting, NumGateItemData? data);
}
