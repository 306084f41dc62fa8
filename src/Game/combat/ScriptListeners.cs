using Client.Core.Script.Binding;

namespace Client.Combat;

/// <summary>
/// The delegates that stand for script functions added to the actors' events, one per function, so that a script
/// removes what it added by handing the same function again.
/// </summary>
internal static class ScriptListeners
{
    private static readonly List<(LuaFunction Function, Action Listener)> _listeners = new();

    public static Action For(LuaFunction function)
    {
        if (Find(function) is { } known)
        {
            function.Dispose();
            return known;
        }

        Action listener = () => function.Call();
        _listeners.Add((function, listener));
        return listener;
    }

    public static Action? Find(LuaFunction function)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (_listeners[i].Function.Env == function.Env && _listeners[i].Function.Equals(function))
            {
                return _listeners[i].Listener;
            }
        }

        return null;
    }
}
