/*
 * Binds the static members of LuaMessenger into a script class, so scripts can add or remove
 * listeners and broadcast events on the C# bus. Register hands that binding, with the one
 * LuaHelperLuaClass.Create returns, to LuaClassRegistry, from which an environment takes its
 * classes when it installs them. At a call from a script, a lambda reads each argument by its
 * stack index and then calls the bus, so an argument of the wrong type raises a script error
 * before the bus is reached.
 */
using Client.Core.Script.Binding;
using KeraLua;

namespace Client.Core.Script;

/// <summary>The bus's script side and the script facade as scripts see them.</summary>
public static class ScriptLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() => LuaClassRegistry.Register(LuaMessengerClass(), LuaHelperLuaClass.Create());

    private static LuaClass LuaMessengerClass()
    {
        // Scripts see the C# method names, since nameof supplies them: renaming a bus method
        // renames it for scripts too. Each name can be listed once, because Static adds to a
        // dictionary that throws on a duplicate.
        var c = new LuaClass(nameof(LuaMessenger), typeof(LuaMessenger))
            .Static(nameof(LuaMessenger.AddListener), (env, lua) =>
            {
                // Only the second argument may be nil or left out; it then reaches the bus as
                // null.
                LuaMessenger.AddListener(env.String(lua, 1), env.OptString(lua, 2)!, env.String(lua, 3));
                return 0;
            })
            .Static(nameof(LuaMessenger.RemoveListener), (env, lua) =>
            {
                LuaMessenger.RemoveListener(env.String(lua, 1), env.OptString(lua, 2)!, env.String(lua, 3));
                return 0;
            })
            .Static(nameof(LuaMessenger.Broadcast), Broadcast((env, lua, e) => LuaMessenger.Broadcast(e)))
            .Static(nameof(LuaMessenger.Broadcast_String), Broadcast((env, lua, e) => LuaMessenger.Broadcast_String(e, env.String(lua, 2))))
            .Static(nameof(LuaMessenger.Broadcast_LuaTable), Broadcast((env, lua, e) => LuaMessenger.Broadcast_LuaTable(e, env.Object<LuaTable>(lua, 2))))
            .Static(nameof(LuaMessenger.Broadcast_Int), Broadcast((env, lua, e) => LuaMessenger.Broadcast_Int(e, env.Int(lua, 2))))
            .Static(nameof(LuaMessenger.Broadcast_Bool), Broadcast((env, lua, e) => LuaMessenger.Broadcast_Bool(e, env.Bool(lua, 2))))
            .Static(nameof(LuaMessenger.Broadcast_Long), Broadcast((env, lua, e) => LuaMessenger.Broadcast_Long(e, env.Long(lua, 2))))
            .Static(nameof(LuaMessenger.Broadcast_Long_Int), Broadcast((env, lua, e) => LuaMessenger.Broadcast_Long_Int(e, env.Long(lua, 2), env.Int(lua, 3))))
            .Static(nameof(LuaMessenger.Broadcast_Int_Bool), Broadcast((env, lua, e) => LuaMessenger.Broadcast_Int_Bool(e, env.Int(lua, 2), env.Bool(lua, 3))))
            .Static(nameof(LuaMessenger.Broadcast_Int_Int), Broadcast((env, lua, e) => LuaMessenger.Broadcast_Int_Int(e, env.Int(lua, 2), env.Int(lua, 3))))
            .Static(nameof(LuaMessenger.Broadcast_String_Int), Broadcast((env, lua, e) => LuaMessenger.Broadcast_String_Int(e, env.String(lua, 2), env.Int(lua, 3))))
            .Static(nameof(LuaMessenger.Broadcast_String_Long), Broadcast((env, lua, e) => LuaMessenger.Broadcast_String_Long(e, env.String(lua, 2), env.Long(lua, 3))))
            .Static(nameof(LuaMessenger.Broadcast_String_Bool), Broadcast((env, lua, e) => LuaMessenger.Broadcast_String_Bool(e, env.String(lua, 2), env.Bool(lua, 3))))
            .Static(nameof(LuaMessenger.Broadcast_Int_String), Broadcast((env, lua, e) => LuaMessenger.Broadcast_Int_String(e, env.Int(lua, 2), env.String(lua, 3))))
            .Static(nameof(LuaMessenger.Broadcast_String_String), Broadcast((env, lua, e) => LuaMessenger.Broadcast_String_String(e, env.String(lua, 2), env.String(lua, 3))))
            .Static(nameof(LuaMessenger.Broadcast_Transform), Broadcast((env, lua, e) => LuaMessenger.Broadcast_Transform(e, env.Object<Engine.Core.Transform>(lua, 2))));
        return c;
    }

    /// <summary>
    /// Reads the event name at index 1, so payloads start at index 2, and answers 0 because a
    /// broadcast returns nothing to the script. A call Broadcast_Int_Bool("e", 5, true) reads "e"
    /// here, then 5 at index 2 and true at index 3 in the lambda passed in.
    /// </summary>
    private static ScriptCall Broadcast(Action<LuaEnv, Lua, string> broadcast) => (env, lua) =>
    {
        broadcast(env, lua, env.String(lua, 1));
        return 0;
    };
}
