/*
 * Describes the table manager, its tables and the string store to the script host as three
 * LuaClass objects, which Register hands to the registry in one call. Each description ties a
 * script name to a lambda that reads its arguments by position, calls the C# member and returns
 * the number of results. In instance methods position 1 holds the object and the arguments start
 * at 2; in static functions they start at 1. Names come from nameof, so renaming a C# member also
 * renames what scripts must call.
 */
using Client.Core.Script.Binding;

namespace Client.Core.Table;

/// <summary>The table manager, its tables and the strings as scripts see them.</summary>
public static class TableLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() => LuaClassRegistry.Register(TableMgrClass(), TabFileExClass(), StringsMgrClass());

    /// <summary>
    /// Instance is null before the manager awakes and after it is destroyed, so scripts can receive
    /// nil. The progress getters compute on every read: with 3 of 12 background tables done,
    /// BackgroundProgress gives 0.25. With an empty list it stays 0 although IsBackgroundLoadFinish
    /// is already true.
    /// </summary>
    private static LuaClass TableMgrClass() =>
        new LuaClass(nameof(TableMgr), typeof(TableMgr))
            .StaticProperty(nameof(TableMgr.Instance), (env, lua) => env.Return(lua, TableMgr.Instance))
            .StaticProperty(
                nameof(TableMgr.BackgroudLoadAllowCostPerFrame),
                (env, lua) => env.Return(lua, TableMgr.BackgroudLoadAllowCostPerFrame),
                (env, lua) =>
                {
                    TableMgr.BackgroudLoadAllowCostPerFrame = env.Int(lua, 2);
                    return 0;
                })
            .Method(nameof(TableMgr.AddHandler), (env, lua) =>
            {
                // The function is taken from the arguments now, because the lambda below runs only
                // when the table loads, long after this call's arguments are gone.
                var handler = env.Object<LuaFunction>(lua, 3);
                env.Object<TableMgr>(lua, 1).AddHandler(env.String(lua, 2), (name, bytes) => handler.Call(name, bytes), env.Bool(lua, 4));
                return 0;
            })
            .Method(nameof(TableMgr.LuaAddHandler), (env, lua) =>
            {
                // Takes no function: the table goes to the listener given to Connect, and without
                // one the manager throws InvalidOperationException.
                env.Object<TableMgr>(lua, 1).LuaAddHandler(env.String(lua, 2), env.Bool(lua, 3));
                return 0;
            })
            .Method(nameof(TableMgr.RemoveHandler), (env, lua) =>
            {
                // Removing a name that was never registered changes nothing.
                env.Object<TableMgr>(lua, 1).RemoveHandler(env.String(lua, 2));
                return 0;
            })
            .Method(nameof(TableMgr.StartLoad), Call(m => m.StartLoad()))
            .Method(nameof(TableMgr.FinishLoad), Call(m => m.FinishLoad()))
            .Method(nameof(TableMgr.StartParseConfig), Call(m => m.StartParseConfig()))
            .Method(nameof(TableMgr.StartLoadConfigBackground), Call(m => m.StartLoadConfigBackground()))
            .Getter(nameof(TableMgr.IsFinish), (env, lua, i) => env.Object<TableMgr>(lua, i).IsFinish)
            .Getter(nameof(TableMgr.IsForegroundLoadFinish), (env, lua, i) => env.Object<TableMgr>(lua, i).IsForegroundLoadFinish)
            .Getter(nameof(TableMgr.ForegroundProgress), (env, lua, i) => env.Object<TableMgr>(lua, i).ForegroundProgress)
            .Getter(nameof(TableMgr.IsBackgroundLoadFinish), (env, lua, i) => env.Object<TableMgr>(lua, i).IsBackgroundLoadFinish)
            .Getter(nameof(TableMgr.BackgroundProgress), (env, lua, i) => env.Object<TableMgr>(lua, i).BackgroundProgress);

    /// <summary>
    /// Adapts manager methods without arguments or result; the 0 tells Lua that nothing is
    /// returned.
    /// </summary>
    private static ScriptCall Call(Action<TableMgr> action) => (env, lua) =>
    {
        action(env.Object<TableMgr>(lua, 1));
        return 0;
    };

    private static LuaClass TabFileExClass() =>
        new LuaClass(nameof(TabFileEx), typeof(TabFileEx))
            .Getter(nameof(TabFileEx.Name), (env, lua, i) => env.Object<TabFileEx>(lua, i).Name)
            .Getter(nameof(TabFileEx.Rows), (env, lua, i) => env.Object<TabFileEx>(lua, i).Rows)
            .Getter(nameof(TabFileEx.Columns), (env, lua, i) => env.Object<TabFileEx>(lua, i).Columns)
            .Method(nameof(TabFileEx.GetHeight), (env, lua) => env.Return(lua, env.Object<TabFileEx>(lua, 1).GetHeight()))
            .Method(nameof(TabFileEx.FindColumn), (env, lua) => env.Return(lua, env.Object<TabFileEx>(lua, 1).FindColumn(env.String(lua, 2))))
            .Method(nameof(TabFileEx.GetString), (env, lua) =>
            {
                var (table, row) = (env.Object<TabFileEx>(lua, 1), env.Int(lua, 2));
                var fallback = env.OptString(lua, 4) ?? string.Empty;
                // Only a true integer selects the column by position. The string "3" is not one,
                // so it is looked up as a column name.
                return env.Return(lua, lua.IsInteger(3) ? table.GetString(row, env.Int(lua, 3), fallback) : table.GetString(row, env.String(lua, 3), fallback));
            })
            .Method(nameof(TabFileEx.GetInt32), (env, lua) =>
            {
                var (table, row) = (env.Object<TabFileEx>(lua, 1), env.Int(lua, 2));
                // A missing or nil fourth argument both mean a fallback of 0.
                var fallback = lua.IsNoneOrNil(4) ? 0 : env.Int(lua, 4);
                return env.Return(lua, lua.IsInteger(3) ? table.GetInt32(row, env.Int(lua, 3), fallback) : table.GetInt32(row, env.String(lua, 3), fallback));
            })
            .Method(nameof(TabFileEx.GetInt64), (env, lua) =>
            {
                var (table, row) = (env.Object<TabFileEx>(lua, 1), env.Int(lua, 2));
                // Read as a long, so that a fallback beyond the 32-bit range is not cut.
                var fallback = lua.IsNoneOrNil(4) ? 0L : env.Long(lua, 4);
                return env.Return(lua, lua.IsInteger(3) ? table.GetInt64(row, env.Int(lua, 3), fallback) : table.GetInt64(row, env.String(lua, 3), fallback));
            })
            .Method(nameof(TabFileEx.GetFloat), (env, lua) =>
            {
                var (table, row) = (env.Object<TabFileEx>(lua, 1), env.Int(lua, 2));
                // Without a fourth argument the fallback is float.Epsilon, about 1.4E-45, which is
                // positive and not equal to 0, unlike the integer readers.
                var fallback = lua.IsNoneOrNil(4) ? float.Epsilon : (float)env.Number(lua, 4);
                return env.Return(lua, lua.IsInteger(3) ? table.GetFloat(row, env.Int(lua, 3), fallback) : table.GetFloat(row, env.String(lua, 3), fallback));
            });

    private static LuaClass StringsMgrClass() =>
        new LuaClass(nameof(StringsMgr), typeof(StringsMgr))
            .Static(nameof(StringsMgr.Load), (env, lua) =>
            {
                // The name may be left out and becomes empty, but the content is required: a null
                // buffer raises a script type mismatch for argument 2. It is passed on as bytes,
                // the form Load also takes as a table reader.
                StringsMgr.Load(env.OptString(lua, 1) ?? string.Empty, lua.ToBuffer(2, false) ?? throw LuaEnv.Mismatch(lua, 2, "string"));
                return 0;
            })
            .Static(nameof(StringsMgr.GetString), (env, lua) => env.Return(lua, StringsMgr.GetString(env.String(lua, 1))));
}
