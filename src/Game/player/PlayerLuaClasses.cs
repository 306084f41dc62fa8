using Client.Core.Script.Binding;
using Client.Core.Table;

namespace Client.Player;

/// <summary>What scripts see of the player's part: the local player's identity and the item cell readers of every configuration table.</summary>
public static class PlayerLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register()
    {
        LuaClassRegistry.Register(PlayerClass());
        LuaClassRegistry.RegisterMembers(TabFileExItemReaders());
    }

    // The scripts build the local hero's run record under the player's role name and id; the server sets both.
    private static LuaClass PlayerClass() =>
        new LuaClass(nameof(Player), typeof(Player))
            .StaticProperty(nameof(Player.me), (env, lua) => env.Return(lua, Player.me))
            .Members(false, nameof(Player.RoleId), nameof(Player.RoleName));

    private static LuaClass TabFileExItemReaders() =>
        new LuaClass(nameof(TabFileEx), typeof(TabFileEx))
            .Method(nameof(ItemColumnReaders.GetItemIndex), Cell((table, row, column) => table.GetItemIndex(row, column)))
            .Method(nameof(ItemColumnReaders.GetItemIndexs), Cell((table, row, column) => table.GetItemIndexs(row, column)))
            .Method(nameof(ItemColumnReaders.GetCommonMaterialData), Cell((table, row, column) => table.GetCommonMaterialData(row, column)))
            .Method(nameof(ItemColumnReaders.GetCommonMaterialDatas), Cell((table, row, column) => table.GetCommonMaterialDatas(row, column)));

    private static ScriptCall Cell(Func<TabFileEx, int, string, object?> read) =>
        (env, lua) => env.Return(lua, read(env.Object<TabFileEx>(lua, 1), env.Int(lua, 2), env.String(lua, 3)));
}
