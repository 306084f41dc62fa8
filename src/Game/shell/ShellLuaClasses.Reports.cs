/*
 * Describes the random-name and analytics classes to the script registry: each entry is a delegate
 * that reads its arguments from the Lua stack, runs the C# member and returns how many results it
 * leaves for the script. Register picks up both descriptions. Property maps cross between the two
 * sides as copies: ToMap turns a script table into a dictionary and checks its keys and values,
 * while ReturnMap and ScriptValue turn a dictionary back into script values. ReportEventData goes
 * both ways in one call. Map or JSON input that does not fit ends in a ScriptArgumentException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core.Script.Binding;
using Client.Shell.LoginRoad;
using Client.Shell.Reports;
using KeraLua;
using LuaFunction = Client.Core.Script.Binding.LuaFunction;

namespace Client.Shell;

/// <summary>
/// The random role names and the analytics registry as scripts see them. A property map is a script table of text
/// keys; its integers arrive as 32-bit values when they fit.
/// </summary>
public static partial class ShellLuaClasses
{
    /// <summary>
    /// In a method entry stack slot 1 holds the object, so the script's own arguments start at slot
    /// 2; a static entry has no object and starts at slot 1.
    /// </summary>
    private static LuaClass PlayerRandNameClass() =>
        new LuaClass(nameof(PlayerRandName), typeof(PlayerRandName))
            .StaticProperty(nameof(PlayerRandName.Instance), (env, lua) => env.Return(lua, PlayerRandName.Instance))
            .Method(nameof(PlayerRandName.Load), (env, lua) =>
            {
                env.Object<PlayerRandName>(lua, 1).Load(env.String(lua, 2), env.Object<byte[]>(lua, 3));
                return 0;
            })
            .Method(nameof(PlayerRandName.StartLoadRandName), (env, lua) =>
            {
                env.Object<PlayerRandName>(lua, 1).StartLoadRandName(env.Object<byte[]>(lua, 2));
                return 0;
            })
            .Method(nameof(PlayerRandName.LoadTypeNameData), (env, lua) =>
                env.Return(lua, env.Object<PlayerRandName>(lua, 1).LoadTypeNameData(env.Object<byte[]>(lua, 2), env.String(lua, 3))))
            .Method(nameof(PlayerRandName.LoadPartName), (env, lua) =>
                env.Return(lua, env.Object<PlayerRandName>(lua, 1).LoadPartName(env.Object<byte[]>(lua, 2), (NamePart)env.Int(lua, 3), env.String(lua, 4))))
            .Method(nameof(PlayerRandName.GetRandNameType), (env, lua) => env.Return(lua, env.Object<PlayerRandName>(lua, 1).GetRandNameType()))
            .Method(nameof(PlayerRandName.GetName), (env, lua) => env.Return(lua, env.Object<PlayerRandName>(lua, 1).GetName(env.Int(lua, 2))));

    private static LuaClass DataReportManagerClass() =>
        new LuaClass(nameof(DataReportManager), typeof(DataReportManager))
            .StaticProperty(nameof(DataReportManager.Instance), (env, lua) => env.Return(lua, DataReportManager.Instance))
            .Method(nameof(DataReportManager.Init), (env, lua) =>
            {
                env.Object<DataReportManager>(lua, 1).Init();
                return 0;
            })
            .Method(nameof(DataReportManager.DeInit), (env, lua) =>
            {
                env.Object<DataReportManager>(lua, 1).DeInit();
                return 0;
            })
            .Method(nameof(DataReportManager.GetReporter), (env, lua) =>
                env.Return(lua, env.Object<DataReportManager>(lua, 1).GetReporter(env.String(lua, 2))))
            .Method(nameof(DataReportManager.ReportEventData), ReportEventData)
            .Method(nameof(DataReportManager.GetBaseReportData), (env, lua) =>
                ReturnMap(env, lua, env.Object<DataReportManager>(lua, 1).GetBaseReportData(env.String(lua, 2))))
            .Method(nameof(DataReportManager.SetReportDataFunc), (env, lua) =>
            {
                // A missing or nil function reaches the manager as null. A real one is wrapped in
                // a closure that runs the script function anew whenever the manager asks for the
                // record; the closure outlives this call, so the function handle is not disposed
                // here.
                var function = lua.IsNoneOrNil(3) ? null : env.Object<LuaFunction>(lua, 3);
                env.Object<DataReportManager>(lua, 1).SetReportDataFunc(env.String(lua, 2), function is null ? null : () => BaseRecordOf(function));
                return 0;
            })
            .Static(nameof(DataReportManager.DicToJson), (env, lua) =>
            {
                // The handle is needed only until ToMap has copied the table, so it is released
                // when the call ends.
                using var table = env.Object<LuaTable>(lua, 1);
                return env.Return(lua, DataReportManager.DicToJson(ToMap(table)));
            })
            .Static(nameof(DataReportManager.JsonToDic), (env, lua) =>
                ReturnMap(env, lua, DataReportManager.JsonToDic(ParseObject(env.String(lua, 1)))));

    // The caller's table receives what the reporters wrote into its map, as a map passed from the client would.
    private static int ReportEventData(LuaEnv env, Lua lua)
    {
        var manager = env.Object<DataReportManager>(lua, 1);
        // The property table is optional: without it the reporters get a null map and nothing is
        // written back.
        using var table = lua.IsNoneOrNil(4) ? null : env.Object<LuaTable>(lua, 4);
        var map = table is null ? null : ToMap(table);
        manager.ReportEventData(env.String(lua, 2), env.String(lua, 3), map);
        if (table is not null)
        {
            // The map is non-null exactly when the table is. Keys are set one by one, so a key the
            // reporters removed from the map still keeps its old value in the script's table.
            foreach (var (key, value) in map!)
            {
                table.Set(key, ScriptValue(value));
            }
        }

        return 0;
    }

    /// <summary>
    /// Runs the script function and copies its first result; further results are ignored, and no
    /// result or a first result of another type throws.
    /// </summary>
    private static Dictionary<string, object?> BaseRecordOf(LuaFunction function)
    {
        var results = function.Call();
        if (results.Length == 0 || results[0] is not LuaTable table)
        {
            throw new ScriptArgumentException("a base-record function must return a table");
        }

        // The copy is complete before the table handle is released, so the returned map does not
        // depend on the script's table.
        using (table)
        {
            return ToMap(table);
        }
    }

    /// <summary>
    /// Copies the table and throws at the first entry that does not fit, so a caller gets a whole
    /// map or none. Keys differing only in case stay separate entries.
    /// </summary>
    private static Dictionary<string, object?> ToMap(LuaTable table)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in table.OrderedPairs<object>())
        {
            // An array-like table fails here, because its keys are the numbers 1, 2 and so on.
            if (key is not string name)
            {
                throw new ScriptArgumentException($"a property map takes text keys, not {key}");
            }

            // 2147483647 is stored as an int, while 2147483648 no longer fits and stays a long. A
            // nested table matches no arm and throws.
            map[name] = value switch
            {
                long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
                long or double or string or bool => value,
                _ => throw new ScriptArgumentException($"the property \"{name}\" holds a {value?.GetType().Name ?? "nil"}, which a report cannot carry"),
            };
        }

        return map;
    }

    /// <summary>
    /// A null map becomes nil and an empty map an empty table, so scripts can tell them apart;
    /// either way one result is returned.
    /// </summary>
    private static int ReturnMap(LuaEnv env, Lua lua, Dictionary<string, object?>? map)
    {
        if (map is null)
        {
            lua.PushNil();
            return 1;
        }

        using var table = env.NewTable();
        foreach (var (key, value) in map)
        {
            table.Set(key, ScriptValue(value));
        }

        // The table is handed to the script before the using declaration releases this side's
        // handle.
        return env.Return(lua, table);
    }

    /// <summary>
    /// A JSON node becomes its JSON text, so a string node "a" arrives with its quotes. An unsigned
    /// value is widened to long, which keeps 4294967295 positive.
    /// </summary>
    private static object? ScriptValue(object? value) => value switch
    {
        JsonNode node => node.ToJsonString(),
        uint u => (long)u,
        _ => value,
    };

    private static JsonObject ParseObject(string json)
    {
        try
        {
            // Parse gives null for the text "null" and another node type for "[1]"; both fail the
            // cast and throw the same error.
            return JsonNode.Parse(json) as JsonObject ?? throw new ScriptArgumentException("JsonToDic takes the text of a JSON object");
        }
        catch (JsonException e)
        {
            // Malformed text is reported as a script argument error too, with the parser's reason
            // appended.
            throw new ScriptArgumentException("JsonToDic takes the text of a JSON object: " + e.Message);
        }
    }
}
