using Client.Core.Script;
using Client.Core.Script.Binding;

namespace Client.Combat;

/// <summary>The making of a private copy of a script class, shared by the records that keep their own script state.</summary>
internal static class ScriptClassCopy
{
    /// <summary>Copies the class through the script host and fetches the copy: (host, path, table).</summary>
    public static (LuaScriptMgr Host, string Path, LuaTable Table) Make(string className)
    {
        var host = LuaScriptMgr.Instance ?? throw new InvalidOperationException($"no script host to copy the script class {className}");
        var (path, table) = host.CopyClass(className);
        return table is null ? throw new InvalidOperationException($"the scripts have no class {className} to copy") : (host, path, table);
    }

    /// <summary>
    /// A function of the copy by name; a missing one is the scripts' fault, reported as the host reports it. The
    /// names are operation names, so the environment keeps each as a script string rather than encoding it per read.
    /// </summary>
    public static LuaFunction Function(LuaTable table, string name) =>
        table.Read<string, object>(name) as LuaFunction ?? throw new LuaException("no such function " + name, string.Empty);

    /// <summary>As <see cref="Function"/>, through the environment's one handle for the function, never disposed by the caller.</summary>
    public static LuaFunction SharedFunction(LuaTable table, string name) =>
        table.ReadSharedFunction(name) ?? throw new LuaException("no such function " + name, string.Empty);
}
