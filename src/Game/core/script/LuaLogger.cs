using System.Text;
using Client.Core.Script.Binding;
using Engine.Diagnostics;
using KeraLua;

namespace Client.Core.Script;

/// <summary>
/// The scripts' log globals. Each formats its arguments with the script's own "tostring", TAB-separated, and writes
/// the line as it stands at its level. A failing conversion replaces the line with its error message instead of
/// raising in the script.
/// </summary>
internal static class LuaLogger
{
    public static void Register(LuaEnv env)
    {
        env.RegisterGlobal("print", LuaPrint);
        env.RegisterGlobal("_LogInfo", LuaLogInfo);
        env.RegisterGlobal("_LogWarning", LuaLogWarning);
        env.RegisterGlobal("_LogError", LuaLogError);
        env.RegisterGlobal("_ExceptionHyperLink", LuaExceptionHyperLink);
    }

    public static int LuaPrint(LuaEnv env, Lua lua) => LuaLogInfo(env, lua);

    public static int LuaLogInfo(LuaEnv env, Lua lua)
    {
        Log.Info(GetLuaOutputString(lua));
        return 0;
    }

    public static int LuaLogWarning(LuaEnv env, Lua lua)
    {
        Log.Warning(GetLuaOutputString(lua));
        return 0;
    }

    public static int LuaLogError(LuaEnv env, Lua lua)
    {
        Log.Error(GetLuaErrorOutputString(lua));
        return 0;
    }

    public static int LuaExceptionHyperLink(LuaEnv env, Lua lua)
    {
        if (lua.GetTop() != 1)
        {
            return 0;
        }

        if (lua.Type(1) is LuaType.String or LuaType.Number)
        {
            lua.PushString(lua.ToString(1, false));
        }
        else
        {
            lua.PushNil();
        }

        return 1;
    }

    public static string GetLuaErrorOutputString(Lua lua) => GetLuaOutputString(lua);

    public static string GetLuaOutputString(Lua lua)
    {
        var n = lua.GetTop();
        try
        {
            // A raw read: a script's metatable on the globals must not run outside a protected call.
            lua.PushGlobalTable();
            lua.PushString("tostring");
            lua.RawGet(-2);
            if (lua.Type(-1) != LuaType.Function)
            {
                return "Can not Get tostring";
            }

            var tostring = lua.GetTop();
            var line = new StringBuilder();
            for (var i = 1; i <= n; i++)
            {
                lua.PushCopy(tostring);
                lua.PushCopy(i);
                if (lua.PCall(1, 1, 0) != LuaStatus.OK)
                {
                    return lua.ToString(-1, false) ?? string.Empty;
                }

                if (lua.Type(-1) is LuaType.String or LuaType.Number)
                {
                    line.Append(lua.ToString(-1, false));
                }

                if (i != n)
                {
                    line.Append('\t');
                }

                lua.Pop(1);
            }

            return line.ToString();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            return string.Empty;
        }
        finally
        {
            lua.SetTop(n);
        }
    }
}
