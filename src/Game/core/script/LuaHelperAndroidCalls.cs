/*
 * Binds the facade's Java calls to script functions: each one reads the Lua stack, runs the facade
 * method and, for calls and reads, pushes the result. AddTo wraps every member in one of three
 * adapters, Call, Set or Get, which share one stack layout: target in slot 1, member name in slot
 * 2, then the argument table or the new value in slot 3. Target, Arguments and Value do the
 * conversions, so a type rule changed there changes for all members that use it.
 */
using Client.Core.Script.Binding;
using Engine.Platform.AppModule;
using KeraLua;

namespace Client.Core.Script;

/// <summary>
/// The facade's Java calls as scripts make them. The Java object is a handle an earlier call returned, or the name
/// of a class (scripts have no other way to reach a class); the arguments are an array table of nil, booleans,
/// numbers, texts and handles. Every refusal of the bridge is raised into the calling script.
/// </summary>
internal static class LuaHelperAndroidCalls
{
    /// <summary>
    /// Int results are widened to long before they are boxed, so Return is handed a boxed long. The
    /// chain's result goes back to the caller, which keeps adding members to it.
    /// </summary>
    public static LuaClass AddTo(LuaClass c) => c
        .Static(nameof(LuaHelper.AndroidCall), Call((o, m, a) => LuaHelper.AndroidCall(o, m, a)))
        .Static(nameof(LuaHelper.AndroidCallInt), Call((o, m, a) => (long)LuaHelper.AndroidCallInt(o, m, a)))
        .Static(nameof(LuaHelper.AndroidCallString), Call((o, m, a) => LuaHelper.AndroidCallString(o, m, a)))
        .Static(nameof(LuaHelper.AndroidCallStatic), Call((o, m, a) => LuaHelper.AndroidCallStatic(o, m, a)))
        .Static(nameof(LuaHelper.AndroidCallStaticInt), Call((o, m, a) => (long)LuaHelper.AndroidCallStaticInt(o, m, a)))
        .Static(nameof(LuaHelper.AndroidCallStaticString), Call((o, m, a) => LuaHelper.AndroidCallStaticString(o, m, a)))
        .Static(nameof(LuaHelper.AndroidSet), Set(LuaHelper.AndroidSet))
        .Static(nameof(LuaHelper.AndroidStaticSet), Set(LuaHelper.AndroidStaticSet))
        .Static(nameof(LuaHelper.AndroidGet), Get((o, f) => LuaHelper.AndroidGet(o, f)))
        .Static(nameof(LuaHelper.AndroidGetInt), Get((o, f) => (long)LuaHelper.AndroidGetInt(o, f)))
        .Static(nameof(LuaHelper.AndroidGetString), Get((o, f) => LuaHelper.AndroidGetString(o, f)))
        .Static(nameof(LuaHelper.AndroidStaticGet), Get((o, f) => LuaHelper.AndroidStaticGet(o, f)))
        .Static(nameof(LuaHelper.AndroidGetStaticInt), Get((o, f) => (long)LuaHelper.AndroidGetStaticInt(o, f)))
        .Static(nameof(LuaHelper.AndroidGetStaticString), Get((o, f) => LuaHelper.AndroidGetStaticString(o, f)));

    /// <summary>
    /// Operands are read left to right, so a bad target raises before the name or arguments are
    /// read, and nothing is called until all three have been converted.
    /// </summary>
    private static ScriptCall Call(Func<JavaObject, string, object?[], object?> call) =>
        (env, lua) => env.Return(lua, call(Target(env, lua, 1), env.String(lua, 2), Arguments(env, lua, 3)));

    /// <summary>
    /// A missing third argument reads as null, so a write without a value passes null on.
    /// </summary>
    private static ScriptCall Set(Action<JavaObject, string, object?> set) => (env, lua) =>
    {
        set(Target(env, lua, 1), env.String(lua, 2), Value(env, lua, 3));
        return 0;
    };

    private static ScriptCall Get(Func<JavaObject, string, object?> get) =>
        (env, lua) => env.Return(lua, get(Target(env, lua, 1), env.String(lua, 2)));

    /// <summary>
    /// Only a real Lua string names a class; a number, though Lua could turn it into text, is
    /// looked up as a handle.
    /// </summary>
    private static JavaObject Target(LuaEnv env, Lua lua, int index) =>
        lua.Type(index) == LuaType.String ? LuaHelper.Bridge.Class(lua.ToString(index, false)) : env.Object<JavaObject>(lua, index);

    private static object?[] Arguments(LuaEnv env, Lua lua, int index)
    {
        if (lua.IsNoneOrNil(index))
        {
            return [];
        }

        if (lua.Type(index) != LuaType.Table)
        {
            throw LuaEnv.Mismatch(lua, index, "argument array");
        }

        // Raw access on both length and elements keeps a script's metamethods from running here.
        var count = (int)lua.RawLen(index);
        var args = new object?[count];
        // One slot is enough for the whole loop, as each element is popped before the next is
        // pushed.
        lua.CheckStack(1);
        for (var i = 0; i < count; i++)
        {
            lua.RawGetInteger(index, i + 1);
            try
            {
                // The element was just pushed, so the top is its absolute index; the table's own
                // index stays valid because it counts from the bottom.
                args[i] = Value(env, lua, lua.GetTop());
            }
            finally
            {
                // Popping in a finally keeps the stack level even when Value refuses the element.
                lua.Pop(1);
            }
        }

        return args;
    }

    /// <summary>
    /// The integer case must precede the general number case: 3 becomes an int, 3000000000 a long,
    /// and 3.0, a Lua float, a double.
    /// </summary>
    private static object? Value(LuaEnv env, Lua lua, int index) => lua.Type(index) switch
    {
        LuaType.Nil or LuaType.None => null,
        LuaType.Boolean => lua.ToBoolean(index),
        LuaType.Number when lua.IsInteger(index) => Whole(lua.ToInteger(index)),
        LuaType.Number => lua.ToNumber(index),
        LuaType.String => lua.ToString(index, false),
        LuaType.UserData => env.Object<JavaObject>(lua, index),
        _ => throw new ScriptArgumentException($"bad argument #{index} (a {lua.TypeName(lua.Type(index))} cannot be passed to Java)"),
    };

    // Whole numbers go to Java as ints while they fit, as a Java signature would take them.
    private static object Whole(long value) => value is >= int.MinValue and <= int.MaxValue ? (object)(int)value : value;
}
