using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The delegates that stand for script functions added to the actors' events and filters, one per function, so that
/// a script removes what it added by handing the same function again.
/// </summary>
internal static class ScriptListeners
{
    private static readonly List<(LuaFunction Function, Delegate Listener)> _listeners = new();

    /// <summary>A callback without arguments.</summary>
    public static Action For(LuaFunction function) => Known<Action>(function) ?? Add<Action>(function, () => function.Call());

    /// <summary>A callback with one argument, handed to the script function.</summary>
    public static Action<T> For<T>(LuaFunction function) => Known<Action<T>>(function) ?? Add<Action<T>>(function, arg => function.Call(arg));

    /// <summary>A damage filter: the script function's result is the damage passed on.</summary>
    public static Func<LuaLong, LuaLong> Filter(LuaFunction function) =>
        Known<Func<LuaLong, LuaLong>>(function) ?? Add<Func<LuaLong, LuaLong>>(function, damage => function.Invoke<LuaLong, LuaLong>(damage));

    public static T? Find<T>(LuaFunction function)
        where T : Delegate
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (_listeners[i].Listener is T listener && _listeners[i].Function.Env == function.Env && _listeners[i].Function.Equals(function))
            {
                return listener;
            }
        }

        return null;
    }

    private static T? Known<T>(LuaFunction function)
        where T : Delegate
    {
        var known = Find<T>(function);
        if (known is not null)
        {
            function.Dispose();
        }

        return known;
    }

    private static T Add<T>(LuaFunction function, T listener)
        where T : Delegate
    {
        _listeners.Add((function, listener));
        return listener;
    }
}
