using KeraLua;

namespace Client.Core.Script.Binding;

/// <summary>
/// A C# callback handed to a script as a value the script calls like a function: <c>callback(a, b)</c>. Scripts
/// cannot hold a C# delegate otherwise, and a Lua function made from C# would stay in the environment for good; the
/// value here is an object the script collector lets go of. Every argument must be given; a wrong or missing one,
/// and anything the callback throws, reaches the calling script as its error.
/// </summary>
public abstract class ScriptCallback
{
    public const string ScriptName = "ScriptCallback";

    private protected ScriptCallback()
    {
    }

    public static ScriptCallback Of<T1, T2>(Action<T1, T2> action) => new Callback<T1, T2>(action);

    internal static LuaClass Build() =>
        new LuaClass(ScriptName, typeof(ScriptCallback))
            .Meta("__call", static (env, lua) =>
            {
                env.Object<ScriptCallback>(lua, 1).Call(env, lua);
                return 0;
            });

    /// <summary>Runs the callback with the arguments that follow the callback itself on the stack.</summary>
    private protected abstract void Call(LuaEnv env, Lua lua);

    private protected static T Argument<T>(LuaEnv env, Lua lua, int index) =>
        lua.IsNoneOrNil(index) ? throw LuaEnv.Mismatch(lua, index, typeof(T).Name) : env.ToValue<T>(lua, index)!;

    private sealed class Callback<T1, T2>(Action<T1, T2> action) : ScriptCallback
    {
        private readonly Action<T1, T2> _action = action ?? throw new ArgumentNullException(nameof(action));

        private protected override void Call(LuaEnv env, Lua lua) =>
            _action(Argument<T1>(env, lua, 2), Argument<T2>(env, lua, 3));
    }
}
