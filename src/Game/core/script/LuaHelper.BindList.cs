using Client.Core.Script.Binding;
using Engine.Core;

namespace Client.Core.Script;

/// <summary>The script facade; here, the building of bind tables from editor records.</summary>
public static partial class LuaHelper
{
    /// <summary>A new table with each record's target under its field; a general item goes in as its own script table.</summary>
    public static LuaTable BindListToTable(List<LuaBindObject> list)
    {
        var table = Env.NewTable();
        foreach (var record in list)
        {
            table.Set(record.LuaField, ScriptValueOf(record.TargetObject));
        }

        return table;
    }

    /// <summary>Each record becomes an array table (keys 1, 2, 3, ...) under its field of <paramref name="parent"/>.</summary>
    public static void BindListToTable(LuaTable parent, List<LuaTableBindArray> list)
    {
        foreach (var record in list)
        {
            using var array = Env.NewTable();
            for (var i = 0; i < record.Objs.Length; i++)
            {
                array.Set((long)(i + 1), ScriptValueOf(record.Objs[i]));
            }

            parent.Set(record.LuaField, array);
        }
    }

    /// <summary>The bind table of a script component: its objects and arrays, and the component itself with its object and transform.</summary>
    public static LuaTable BindListToTable(Behaviour agent, List<LuaBindObject> objects, List<LuaTableBindArray> arrays)
    {
        var table = BindListToTable(objects);
        table.Set("agent", agent);
        table.Set("gameObject", agent.GameObject);
        table.Set("transform", agent.Transform);
        BindListToTable(table, arrays);
        return table;
    }

    private static LuaEnv Env =>
        LuaScriptMgr.Instance?.GlobalLuaEnv ?? throw new InvalidOperationException("the Lua environment is not there");

    private static object? ScriptValueOf(EngineObject? target) => target is LuaGeneralItem item ? item.GetLuaTable() : target;
}
