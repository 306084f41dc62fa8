using Client.Core.Script.Binding;

namespace Client.Dungeon.Settings;

/// <summary>
/// The scripts' drop choice as each birth asks it: the general proxy would hand every roll its three arguments boxed
/// in a new array and its answer back in another.
/// </summary>
internal sealed class LuaMonsterLootSettingManagerBridge(LuaTable table) : LuaMonsterLootSettingManager, ILuaTableBridge
{
    public LuaTable Table { get; } = table ?? throw new ArgumentNullException(nameof(table));

    public LuaTable? RandMonsterLoots(int dropId, int count, LuaTable randomValues) =>
        Table.InvokeMethod<int, int, LuaTable, LuaTable>(nameof(RandMonsterLoots), dropId, count, randomValues);

    public override bool Equals(object? obj) => obj is LuaMonsterLootSettingManagerBridge other && Table.Equals(other.Table);

    public override int GetHashCode() => Table.GetHashCode();
}
