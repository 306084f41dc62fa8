using Client.Core.Script;
using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>
/// Calls on a per-actor script copy whose functions are all optional and looked up anew at every call, so a script may
/// add or replace them at any time. Each handle is given back after its call, also when the call raises.
/// </summary>
public static class ScriptTable
{
    /// <summary>The script global of that name when it is a table; none otherwise.</summary>
    public static LuaTable? Global(string name)
    {
        var value = LuaScriptMgr.Instance?.GetLuaMember<object>(name);
        if (value is LuaTable table)
        {
            return table;
        }

        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>The table at a dotted path, none when the path is empty or leads to no table.</summary>
    public static LuaTable? AtPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var value = LuaScriptMgr.Instance?.GetLuaMemberInPath<object>(path);
        if (value is LuaTable table)
        {
            return table;
        }

        (value as IDisposable)?.Dispose();
        return null;
    }

    public static bool Has(LuaTable? table, string name)
    {
        if (table is null)
        {
            return false;
        }

        var value = table.Get<object>(name);
        (value as IDisposable)?.Dispose();
        return value is LuaFunction;
    }

    /// <summary>Calls the table's function as a method when it has one; whether it had one.</summary>
    public static bool TryCall(LuaTable? table, string name, params object?[] args) => TryCall(table, name, out _, args);

    /// <summary>As <see cref="TryCall(LuaTable?, string, object?[])"/>, with the call's results.</summary>
    public static bool TryCall(LuaTable? table, string name, out object?[] results, params object?[] args)
    {
        results = [];
        if (table is null)
        {
            return false;
        }

        var value = table.Get<object>(name);
        if (value is not LuaFunction function)
        {
            (value as IDisposable)?.Dispose();
            return false;
        }

        using (function)
        {
            var all = new object?[args.Length + 1];
            all[0] = table;
            args.CopyTo(all, 1);
            results = function.Call(all);
            return true;
        }
    }

    /// <summary>As <see cref="TryCall(LuaTable?, string, object?[])"/> without arguments or results, allocating nothing: for calls every frame.</summary>
    public static bool TryInvoke(LuaTable? table, string name)
    {
        if (table is null || !table.HasFunction(name))
        {
            return false;
        }

        table.InvokeMethod(name);
        return true;
    }

    /// <summary>As <see cref="TryCall(LuaTable?, string, object?[])"/> with two arguments and no results, allocating nothing.</summary>
    public static bool TryInvoke<T1, T2>(LuaTable? table, string name, T1 arg1, T2 arg2)
    {
        if (table is null || !table.HasFunction(name))
        {
            return false;
        }

        table.InvokeMethod(name, arg1, arg2);
        return true;
    }

    /// <summary>As <see cref="TryCall(LuaTable?, string, out object?[], object?[])"/> with two arguments and the first result alone.</summary>
    public static bool TryInvoke<T1, T2>(LuaTable? table, string name, T1 arg1, T2 arg2, out object? result)
    {
        if (table is null || !table.HasFunction(name))
        {
            result = null;
            return false;
        }

        result = table.InvokeMethod<T1, T2, object>(name, arg1, arg2);
        return true;
    }

    /// <summary>
    /// Binds a fresh copy to the object that serves it: SetCSInstance with the object, then SetParentTable with the
    /// owner's own AI copy when the owner has one.
    /// </summary>
    public static void Bind(LuaTable copy, object instance, LMonsterAIScript owner)
    {
        TryCall(copy, "SetCSInstance", instance);
        if (string.IsNullOrEmpty(owner._copiedLuaName))
        {
            return;
        }

        using var parent = AtPath(owner._copiedLuaName);
        if (parent is not null)
        {
            TryCall(copy, "SetParentTable", parent);
        }
    }
}
